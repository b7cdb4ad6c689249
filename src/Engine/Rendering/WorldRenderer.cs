using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>
/// Draws a world's renderers through its cameras, before (under) the UI canvases. Cameras draw in order of
/// <see cref="Camera.Depth"/>, each only the layers in its culling mask; renderers draw by sorting layer name, then
/// sorting order, then far to near. Consecutive renderers with the same texture and material go in one call.
/// </summary>
public sealed class WorldRenderer
{
    private static readonly ConditionalWeakTable<World, WorldRenderer> Renderers = new();
    private readonly World _world;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Vertex> _vertices = new(1024);
    private static Vector3? _sortEye;
    private int _serial;

    private WorldRenderer(World world)
    {
        _world = world;
        world.DrawWorld += Draw;
    }

    /// <summary>Draw calls issued in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Renderers drawn in the last frame (counted once per camera).</summary>
    public int LastDrawn { get; private set; }

    /// <summary>The world renderer of a world, made on first use.</summary>
    public static WorldRenderer For(World world) => Renderers.GetValue(world, w => new WorldRenderer(w));

    internal void Add(Renderer renderer)
    {
        if (!_renderers.Contains(renderer))
        {
            renderer.DrawSerial = ++_serial;
            _renderers.Add(renderer);
        }
    }

    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    /// <summary>Draws every camera's view of the world.</summary>
    public void Draw(IGraphics graphics)
    {
        LastDrawCalls = 0;
        LastDrawn = 0;
        if (_renderers.Count == 0)
        {
            return;
        }

        FindCameras();
        int height = Camera.PixelHeight;
        foreach (var camera in _cameras)
        {
            _sortEye = camera.Orthographic ? null : camera.Transform.Position;
            InsertionSort(CollectionsMarshal.AsSpan(_renderers));
            DrawCamera(graphics, camera, new CameraView(camera, height), height);
        }
    }

    private void DrawCamera(IGraphics graphics, Camera camera, in CameraView view, int height)
    {
        _vertices.Clear();
        ITexture? batchTexture = null;
        Material? batchMaterial = null;
        foreach (var renderer in _renderers)
        {
            if (!renderer.IsActiveAndEnabled || (camera.CullingMask & (1 << renderer.SceneObject.Layer)) == 0)
            {
                continue;
            }

            int start = _vertices.Count;
            if (!renderer.BuildQuads(view, _vertices, out var texture))
            {
                continue;
            }

            var material = renderer.SharedMaterial ?? Material.DefaultUI;
            if (start > 0 && (!ReferenceEquals(texture, batchTexture) || !SameLook(material, batchMaterial!)))
            {
                // Flush what came before this renderer, then start the next batch with its quads.
                var span = CollectionsMarshal.AsSpan(_vertices);
                MaterialRenderer.Draw(graphics, batchTexture, span[..start], batchMaterial!, Matrix4x4.Identity, height);
                LastDrawCalls++;
                _vertices.RemoveRange(0, start);
            }

            batchTexture = texture;
            batchMaterial = material;
            LastDrawn++;
        }

        if (_vertices.Count > 0)
        {
            MaterialRenderer.Draw(graphics, batchTexture, CollectionsMarshal.AsSpan(_vertices), batchMaterial!, Matrix4x4.Identity, height);
            LastDrawCalls++;
        }
    }

    // Two materials draw alike when they are the same object, or copies with the same shader and the same values.
    private static bool SameLook(Material a, Material b) => ReferenceEquals(a, b) || a.SameValues(b);

    private void FindCameras()
    {
        _cameras.Clear();
        // Index loops: the lists are seen through interfaces, whose enumerators would be boxed every frame.
        var roots = _world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            AddCameras(roots[i]);
        }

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

    private void AddCameras(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        if (o.GetComponent<Camera>() is { IsActiveAndEnabled: true } camera)
        {
            _cameras.Add(camera);
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            AddCameras(children[i]);
        }
    }

    // The order barely changes between frames, so an insertion sort is close to one pass; it is also stable and
    // allocates nothing (the library sort wraps its comparer in a new delegate every call).
    private static void InsertionSort(Span<Renderer> items)
    {
        for (int i = 1; i < items.Length; i++)
        {
            var r = items[i];
            int j = i - 1;
            for (; j >= 0 && CompareDrawOrder(items[j], r) > 0; j--)
            {
                items[j + 1] = items[j];
            }

            items[j + 1] = r;
        }
    }

    private static int CompareDrawOrder(Renderer a, Renderer b)
    {
        int c = string.CompareOrdinal(a.SortingLayerName, b.SortingLayerName);
        if (c != 0)
        {
            return c;
        }

        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0)
        {
            return c;
        }

        if (_sortEye is { } eye)
        {
            // Farther first, so nearer things cover them.
            c = Vector3.DistanceSquared(b.Transform.Position, eye).CompareTo(Vector3.DistanceSquared(a.Transform.Position, eye));
            if (c != 0)
            {
                return c;
            }
        }

        // The sort is not stable: the order of enabling keeps equal renderers from swapping between frames.
        return a.DrawSerial.CompareTo(b.DrawSerial);
    }
}
