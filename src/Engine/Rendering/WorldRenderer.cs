using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rookery.Engine.Platform;
using Rookery.Engine.UI;

namespace Rookery.Engine.Rendering;

/// <summary>
/// Draws a world's renderers through its cameras, before (under) the overlay canvases. Cameras draw in order of
/// <see cref="Camera.Depth"/>, each into its viewport after clearing it by its <see cref="Camera.ClearFlags"/>, and
/// only the layers in its culling mask. Inside a camera's pass renderers and the camera's camera-space canvases
/// draw by sorting layer name, then sorting order, then far to near (a canvas lies at its plane distance).
/// Consecutive renderers with the same texture and material go in one call. The pass is kept as a list of
/// steps; frames in which nothing drawn changed (see <see cref="RenderState"/>) replay it without rebuilding.
/// </summary>
public sealed class WorldRenderer
{
    private static readonly ConditionalWeakTable<World, WorldRenderer> Renderers = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Vertex> _vertices = new(1024);
    private readonly List<Step> _steps = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Renderer> _skipped = new();
    private readonly List<Vertex> _scratch = new(64);
    private DrawItem[] _items = new DrawItem[64];
    private int _serial;
    private int _builtVersion = -1;
    private int _builtWidth = -1;
    private int _builtHeight = -1;
    private readonly List<Canvas> _builtCanvases = new();
    private int _drawn;
    private int _drawCalls;

    private WorldRenderer(World world)
    {
        world.DrawWorld += Draw;
    }

    /// <summary>Draw calls for quads issued in the last frame (the sky included).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Renderers drawn in the last frame (counted once per camera).</summary>
    public int LastDrawn { get; private set; }

    /// <summary>How many times the passes were rebuilt (frames with no change replay the last build).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The world renderer of a world, made on first use.</summary>
    public static WorldRenderer For(World world) => Renderers.GetValue(world, w => new WorldRenderer(w));

    internal void Add(Renderer renderer)
    {
        if (!_renderers.Contains(renderer))
        {
            renderer.DrawSerial = ++_serial;
            _renderers.Add(renderer);
            RenderState.Changed();
        }
    }

    internal void Remove(Renderer renderer)
    {
        if (_renderers.Remove(renderer))
        {
            RenderState.Changed();
        }
    }

    internal void AddCamera(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
            RenderState.Changed();
        }
    }

    internal void RemoveCamera(Camera camera)
    {
        if (_cameras.Remove(camera))
        {
            RenderState.Changed();
        }
    }

    /// <summary>Draws every camera's view of the world.</summary>
    public void Draw(IGraphics graphics)
    {
        int width = Camera.PixelWidth, height = Camera.PixelHeight;
        Canvas.CameraCanvases(_canvases);
        if (RenderState.Version != _builtVersion || width != _builtWidth || height != _builtHeight || !SameCanvases())
        {
            Build(width, height);
        }

        Replay(graphics, height);
    }

    // The camera-space canvases enabled now, in the order of the last build.
    private bool SameCanvases()
    {
        if (_canvases.Count != _builtCanvases.Count)
        {
            return false;
        }

        for (int i = 0; i < _canvases.Count; i++)
        {
            if (!ReferenceEquals(_canvases[i], _builtCanvases[i]))
            {
                return false;
            }
        }

        return true;
    }

    private void Build(int width, int height)
    {
        _steps.Clear();
        _vertices.Clear();
        _drawn = 0;
        _drawCalls = 0;
        SortCameras();
        foreach (var camera in _cameras)
        {
            if (camera.IsActiveAndEnabled)
            {
                BuildCamera(camera, width, height);
            }
        }

        // Read last: building may look at values whose getters settle state (a renderer's first material instance).
        _builtVersion = RenderState.Version;
        _builtWidth = width;
        _builtHeight = height;
        _builtCanvases.Clear();
        _builtCanvases.AddRange(_canvases);
        RebuildCount++;
    }

    private void BuildCamera(Camera camera, int width, int height)
    {
        var pixels = camera.PixelRect;
        if (pixels.Width <= 0 || pixels.Height <= 0)
        {
            return;
        }

        // Window pixels are y down; the viewport is kept y up like every screen point.
        var viewport = new RectF(pixels.X, height - pixels.Y - pixels.Height, pixels.Width, pixels.Height);
        bool clipped = pixels.X > 0 || pixels.Y > 0 || pixels.Width < width || pixels.Height < height;
        if (clipped)
        {
            _steps.Add(new Step(StepKind.PushClip) { Rect = viewport });
        }

        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                _steps.Add(new Step(StepKind.Clear) { Color = camera.BackgroundColor });
                break;
            case CameraClearFlags.Skybox:
                int start = _vertices.Count;
                AddRange(camera.SkyBands(viewport, camera.ViewId(width, height)));
                _steps.Add(new Step(StepKind.Quads) { Start = start, Count = _vertices.Count - start, Material = Material.DefaultUI });
                _drawCalls++;
                break;
            case CameraClearFlags.Depth:
                _steps.Add(new Step(StepKind.ClearDepth));
                break;
        }

        var view = new CameraView(camera, height, camera.ViewId(width, height));
        int count = Collect(camera, view);
        var items = _items.AsSpan(0, count);
        InsertionSort(items);
        // Keep the renderers in the order just found (those this camera skips behind): the next build's sort is
        // then close to one pass.
        int k = 0;
        foreach (ref readonly var item in items)
        {
            if (item.Renderer != null)
            {
                _renderers[k++] = item.Renderer;
            }
        }

        foreach (var r in _skipped)
        {
            _renderers[k++] = r;
        }

        AddQuads(items, view);
        if (clipped)
        {
            _steps.Add(new Step(StepKind.PopClip));
        }
    }

    // The camera's drawables with their sort keys; the renderers it does not draw are set aside.
    private int Collect(Camera camera, in CameraView view)
    {
        int needed = _renderers.Count + _canvases.Count;
        if (_items.Length < needed)
        {
            _items = new DrawItem[Math.Max(needed, _items.Length * 2)];
        }

        int count = 0;
        int mask = camera.CullingMask;
        _skipped.Clear();
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled || (mask & (1 << r.SceneObject.Layer)) == 0)
            {
                _skipped.Add(r);
                continue;
            }

            r.Refresh(view, _scratch);
            _items[count++] = new DrawItem(r, null, r.SortingLayerName, r.SortingOrder, r.CachedDepth, r.DrawSerial);
        }

        foreach (var canvas in _canvases)
        {
            if (ReferenceEquals(canvas.EventCamera, camera))
            {
                _items[count++] = new DrawItem(null, canvas, "Default", canvas.SortingOrder, canvas.PlaneDistance, int.MaxValue);
            }
        }

        return count;
    }

    private void AddQuads(ReadOnlySpan<DrawItem> items, in CameraView view)
    {
        ITexture? batchTexture = null;
        Material? batchMaterial = null;
        int batchStart = _vertices.Count;
        foreach (ref readonly var item in items)
        {
            if (item.Canvas != null)
            {
                Flush(ref batchStart, batchTexture, batchMaterial);
                _steps.Add(new Step(StepKind.Canvas) { Canvas = item.Canvas });
                continue;
            }

            var renderer = item.Renderer!;
            int start = _vertices.Count;
            if (!renderer.CachedVisible)
            {
                continue;
            }

            var texture = renderer.CachedTexture;
            AddRange(renderer.CachedQuads);

            var material = renderer.SharedMaterial ?? Material.DefaultUI;
            if (start > batchStart && (!ReferenceEquals(texture, batchTexture) || !SameLook(material, batchMaterial!)))
            {
                // Close the batch before this renderer's quads; they start the next one.
                _steps.Add(new Step(StepKind.Quads) { Start = batchStart, Count = start - batchStart, Texture = batchTexture, Material = batchMaterial });
                _drawCalls++;
                batchStart = start;
            }

            batchTexture = texture;
            batchMaterial = material;
            _drawn++;
        }

        Flush(ref batchStart, batchTexture, batchMaterial);
    }

    private void AddRange(ReadOnlySpan<Vertex> quads)
    {
        int at = _vertices.Count;
        CollectionsMarshal.SetCount(_vertices, at + quads.Length);
        quads.CopyTo(CollectionsMarshal.AsSpan(_vertices)[at..]);
    }

    private void Flush(ref int batchStart, ITexture? texture, Material? material)
    {
        if (_vertices.Count > batchStart)
        {
            _steps.Add(new Step(StepKind.Quads) { Start = batchStart, Count = _vertices.Count - batchStart, Texture = texture, Material = material });
            _drawCalls++;
        }

        batchStart = _vertices.Count;
    }

    private void Replay(IGraphics graphics, int height)
    {
        var vertices = CollectionsMarshal.AsSpan(_vertices);
        var steps = CollectionsMarshal.AsSpan(_steps);
        for (int i = 0; i < steps.Length; i++)
        {
            ref readonly var step = ref steps[i];
            switch (step.Kind)
            {
                case StepKind.PushClip:
                    graphics.PushClip(step.Rect);
                    break;
                case StepKind.PopClip:
                    graphics.PopClip();
                    break;
                case StepKind.Clear:
                    graphics.Clear(step.Color);
                    break;
                case StepKind.ClearDepth:
                    graphics.ClearDepth();
                    break;
                case StepKind.Quads:
                    MaterialRenderer.Draw(graphics, step.Texture, vertices.Slice(step.Start, step.Count), step.Material!, Matrix4x4.Identity, height);
                    break;
                case StepKind.Canvas:
                    step.Canvas!.RenderInCameraPass(graphics);
                    break;
            }
        }

        LastDrawn = _drawn;
        LastDrawCalls = _drawCalls;
    }

    // Two materials draw alike when they are the same object, or copies with the same shader and the same values.
    private static bool SameLook(Material a, Material b) => a.DrawsLike(b);

    private void SortCameras()
    {
        var cameras = CollectionsMarshal.AsSpan(_cameras);
        for (int i = 1; i < cameras.Length; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            for (; j >= 0 && cameras[j].Depth > c.Depth; j--)
            {
                cameras[j + 1] = cameras[j];
            }

            cameras[j + 1] = c;
        }
    }

    // The order barely changes between builds, so an insertion sort is close to one pass; it is also stable and
    // allocates nothing (the library sort wraps its comparer in a new delegate every call).
    private static void InsertionSort(Span<DrawItem> items)
    {
        for (int i = 1; i < items.Length; i++)
        {
            var r = items[i];
            int j = i - 1;
            for (; j >= 0 && Compare(items[j], r) > 0; j--)
            {
                items[j + 1] = items[j];
            }

            items[j + 1] = r;
        }
    }

    private static int Compare(in DrawItem a, in DrawItem b)
    {
        int c = ReferenceEquals(a.Layer, b.Layer) ? 0 : string.CompareOrdinal(a.Layer, b.Layer);
        if (c != 0)
        {
            return c;
        }

        c = a.Order.CompareTo(b.Order);
        if (c != 0)
        {
            return c;
        }

        // Farther first, so nearer things cover them.
        c = b.Depth.CompareTo(a.Depth);
        if (c != 0)
        {
            return c;
        }

        // The order of enabling keeps equal renderers from swapping between frames; canvases go after renderers.
        return a.Serial.CompareTo(b.Serial);
    }

    private readonly record struct DrawItem(Renderer? Renderer, Canvas? Canvas, string Layer, int Order, float Depth, int Serial);

    private enum StepKind
    {
        PushClip,
        PopClip,
        Clear,
        ClearDepth,
        Quads,
        Canvas,
    }

    private struct Step(StepKind kind)
    {
        public StepKind Kind = kind;
        public RectF Rect;
        public Color Color;
        public int Start;
        public int Count;
        public ITexture? Texture;
        public Material? Material;
        public Canvas? Canvas;
    }
}
