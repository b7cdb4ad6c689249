using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
    private readonly List<Pass> _passes = new();
    private readonly List<int> _batchSteps = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly List<int> _marked = new();
    private int[] _lookedAt = new int[64];
    private int[] _changedEntries = new int[64];
    private int[] _refreshedEntries = new int[64];
    private Vertex[] _held = new Vertex[4];
    private const int CanvasBatch = -2;

    // Passed by reference to every batch drawn, instead of a new copy each time.
    private static readonly Matrix4x4 Identity = Matrix4x4.Identity;
    private readonly World _world;
    private readonly List<string> _layerNames = new();
    private bool _layersShifted;
    private int _passCount;
    private int _slotCount;
    private int _markStamp;
    private int _buildStamp;
    private int[] _markedAt = new int[64];
    private int _serial;
    private int _builtVersion = -1;
    private int _builtStructure = -1;
    private int _builtWidth = -1;
    private int _builtHeight = -1;
    private readonly List<Canvas> _builtCanvases = new();
    private int _drawn;
    private int _drawCalls;

    private WorldRenderer(World world)
    {
        _world = world;
        world.DrawWorld += Draw;
    }

    /// <summary>Draw calls for quads issued in the last frame (the sky included).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Renderers drawn in the last frame (counted once per camera).</summary>
    public int LastDrawn { get; private set; }

    /// <summary>How many times the passes were built from the start (frames with no change replay the last build).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>How many frames brought the last build up to date in place: only renderers that moved or changed
    /// their own values were projected again, re-sorted into the kept order and written over their old quads.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>The world renderer of a world, made on first use.</summary>
    public static WorldRenderer For(World world) => Renderers.GetValue(world, w => new WorldRenderer(w));

    internal void Add(Renderer renderer)
    {
        if (!_renderers.Contains(renderer))
        {
            renderer.DrawSerial = ++_serial;
            renderer.Slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slotCount++;
            var owner = renderer.SceneObject;
            owner.DrawnRenderers++;
            owner.DrawnRenderer ??= renderer;
            _renderers.Add(renderer);
            RenderState.Changed();
        }
    }

    internal void Remove(Renderer renderer)
    {
        if (_renderers.Remove(renderer))
        {
            _freeSlots.Push(renderer.Slot);
            renderer.Slot = -1;
            if (renderer.Owner is { } owner)
            {
                owner.DrawnRenderers--;
                if (ReferenceEquals(owner.DrawnRenderer, renderer))
                {
                    owner.DrawnRenderer = null;
                    foreach (var c in owner.ComponentList)
                    {
                        if (c is Renderer { Slot: >= 0 } other)
                        {
                            owner.DrawnRenderer = other;
                            break;
                        }
                    }
                }
            }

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
        var changes = _world.RenderChanges;
        if (RenderState.StructureVersion != _builtStructure || changes.Overflowed || width != _builtWidth || height != _builtHeight
            || !SameCanvases())
        {
            Build(width, height);
        }
        else if (RenderState.Version != _builtVersion)
        {
            if (Update(changes, width, height))
            {
                UpdateCount++;
                _builtVersion = RenderState.Version;
            }
            else
            {
                Build(width, height);
            }
        }

        changes.Clear();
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
        _buildStamp++;
        _steps.Clear();
        _vertices.Clear();
        _batchSteps.Clear();
        _passCount = 0;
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

        // Under one camera the moves of root sprites log their entries in that pass, which slide them straight.
        if (_passCount == 1)
        {
            KeepSlideEntries(_passes[0]);
            _world.RenderChanges.SlideFrom(_buildStamp);
        }
        else
        {
            _world.RenderChanges.SlideFrom(-1);
        }

        // Read last: building may look at values whose getters settle state (a renderer's first material instance).
        _builtVersion = RenderState.Version;
        _builtStructure = RenderState.StructureVersion;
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
        var pass = NextPass(camera, view);
        int count = Collect(camera, view, pass);
        var keys = pass.Keys.AsSpan(0, count);
        InsertionSort(keys);
        // Keep the renderers in the order just found (those this camera skips behind): the next build's sort is
        // then close to one pass.
        int n = 0;
        for (int k = 0; k < keys.Length; k++)
        {
            pass.PositionOf[keys[k].Entry] = k;
            if (pass.Entries[keys[k].Entry].Renderer is { } r)
            {
                _renderers[n++] = r;
            }
        }

        foreach (var r in _skipped)
        {
            _renderers[n++] = r;
        }

        AddQuads(pass);
        if (clipped)
        {
            _steps.Add(new Step(StepKind.PopClip));
        }
    }

    // Tells each transform that slides the one quad of its object's one renderer (a root leaf) which entry holds it.
    private void KeepSlideEntries(Pass pass)
    {
        var slides = pass.Slides;
        for (int e = 0; e < pass.Count; e++)
        {
            if (slides[e].Transform is { Owner: { } owner } transform && owner.ChildList.Count == 0 && owner.DrawnRenderers == 1)
            {
                transform.SlideEntry = e;
                transform.SlideBuild = _buildStamp;
            }
        }
    }

    // A pass kept from an earlier build, or a new one.
    private Pass NextPass(Camera camera, in CameraView view)
    {
        if (_passCount == _passes.Count)
        {
            _passes.Add(new Pass());
        }

        var pass = _passes[_passCount++];
        pass.Camera = camera;
        pass.View = view;
        int needed = _renderers.Count + _canvases.Count;
        if (pass.Entries.Length < needed)
        {
            int size = Math.Max(needed, pass.Entries.Length * 2);
            pass.Entries = new Entry[size];
            pass.Keys = new Key[size];
            pass.Layout = new Place[size];
            pass.PositionOf = new int[size];
            pass.Slides = new Slide[size];
            pass.Done = new int[size];
            pass.Looks = new int[size];
        }

        if (pass.IndexOf.Length < _slotCount)
        {
            pass.IndexOf = new int[Math.Max(_slotCount, pass.IndexOf.Length * 2)];
        }

        pass.IndexOf.AsSpan().Fill(-1);
        return pass;
    }

    // The camera's drawables with their sort keys; the renderers it does not draw are set aside.
    private int Collect(Camera camera, in CameraView view, Pass pass)
    {
        var entries = pass.Entries;
        var keys = pass.Keys;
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
            pass.IndexOf[r.Slot] = count;
            var owner = r.SceneObject;
            if (owner.ChildList.Count == 0 && owner.DrawnRenderers == 1)
            {
                // A leaf with one renderer: its moves mark that renderer straight from the transform until the next build.
                var t = owner.Transform;
                t.DrawnSlot = r.Slot;
                t.DrawnSlotBuild = _buildStamp;
            }

            KeepSlide(pass, count, r);
            entries[count] = new Entry { Renderer = r };
            keys[count] = new Key { Group = Group(r.SortingLayerName, r.SortingOrder), Rank = Rank(r.CachedDepth, r.DrawSerial), Entry = count };
            count++;
        }

        foreach (var canvas in _canvases)
        {
            if (ReferenceEquals(canvas.EventCamera, camera))
            {
                pass.Slides[count] = default;
                entries[count] = new Entry { Canvas = canvas };
                keys[count] = new Key { Group = Group("Default", canvas.SortingOrder), Rank = Rank(view.SortDepthOf(canvas.PlaneDistance), int.MaxValue), Entry = count };
                count++;
            }
        }

        while (_layersShifted)
        {
            _layersShifted = false;
            for (int i = 0; i < count; i++)
            {
                keys[i].Group = entries[i].Renderer is { } r ? Group(r.SortingLayerName, r.SortingOrder) : Group("Default", entries[i].Canvas!.SortingOrder);
            }
        }

        pass.Count = count;
        return count;
    }

    // Writes the pass's quads in its sorted order, one step per batch, and remembers where each place's quads lie.
    private void AddQuads(Pass pass)
    {
        var keys = pass.Keys.AsSpan(0, pass.Count);
        var layout = pass.Layout;
        ITexture? batchTexture = null;
        Material? batchMaterial = null;
        int batch = -1;
        int batchStart = _vertices.Count;
        int lastOfBatch = -1;
        for (int k = 0; k < keys.Length; k++)
        {
            ref var entry = ref pass.Entries[keys[k].Entry];
            layout[k] = new Place { Start = _vertices.Count, Batch = CanvasBatch };
            if (entry.Canvas != null)
            {
                CloseBatch(batch, ref batchStart, batchTexture, batchMaterial, layout, lastOfBatch);
                batch = -1;
                _steps.Add(new Step(StepKind.Canvas) { Canvas = entry.Canvas });
                entry.Batch = CanvasBatch;
                continue;
            }

            var renderer = entry.Renderer!;
            entry.Texture = renderer.CachedTexture;
            entry.Material = renderer.SharedMaterial ?? Material.DefaultUI;
            if (!renderer.CachedVisible)
            {
                entry.Batch = batch;
                layout[k].Batch = batch;
                continue;
            }

            if (batch >= 0 && (!ReferenceEquals(entry.Texture, batchTexture) || !SameLook(entry.Material, batchMaterial!)))
            {
                // Close the batch before this renderer's quads; they start the next one.
                CloseBatch(batch, ref batchStart, batchTexture, batchMaterial, layout, lastOfBatch);
                batch = -1;
            }

            if (batch < 0)
            {
                batch = _batchSteps.Count;
                _batchSteps.Add(-1);
                batchStart = _vertices.Count;
            }

            AddRange(renderer.CachedQuads);
            entry.Count = renderer.CachedQuads.Length;
            entry.Batch = batch;
            layout[k].Count = entry.Count;
            layout[k].Batch = batch;
            batchTexture = entry.Texture;
            batchMaterial = entry.Material;
            lastOfBatch = k;
            _drawn++;
        }

        CloseBatch(batch, ref batchStart, batchTexture, batchMaterial, layout, lastOfBatch);
        // Which neighbours may later trade places with one swap (see Reorder), and which quads look alike: a quad
        // of four corners showing what its neighbour before it shows takes its neighbour's look, any other quad a
        // look of its own (its entry, which no other entry takes).
        var vertices = CollectionsMarshal.AsSpan(_vertices);
        var looks = pass.Looks;
        for (int k = 0; k < keys.Length; k++)
        {
            int e = keys[k].Entry;
            looks[e] = e;
            if (k == 0)
            {
                continue;
            }

            ref readonly var before = ref layout[k - 1];
            ref var place = ref layout[k];
            bool neighbours = place.Count == 4 && before.Count == 4 && place.Batch == before.Batch;
            place.TradesWithPrevious = neighbours;
            if (neighbours && LookAlike(vertices.Slice(before.Start, 4), vertices.Slice(place.Start, 4)))
            {
                looks[e] = looks[keys[k - 1].Entry];
            }
        }
    }

    // Whether two quads hold the same texture coordinates and colours, corner by corner and bit for bit.
    private static bool LookAlike(ReadOnlySpan<Vertex> a, ReadOnlySpan<Vertex> b)
    {
        for (int v = 0; v < a.Length; v++)
        {
            if (Unsafe.BitCast<Vector2, ulong>(a[v].Uv) != Unsafe.BitCast<Vector2, ulong>(b[v].Uv)
                || Unsafe.BitCast<Color, UInt128>(a[v].Color) != Unsafe.BitCast<Color, UInt128>(b[v].Color))
            {
                return false;
            }
        }

        return true;
    }

    private void CloseBatch(int batch, ref int batchStart, ITexture? texture, Material? material, Place[] layout, int lastOfBatch)
    {
        if (batch >= 0 && _vertices.Count > batchStart)
        {
            _batchSteps[batch] = _steps.Count;
            _steps.Add(new Step(StepKind.Quads) { Start = batchStart, Count = _vertices.Count - batchStart, Texture = texture, Material = material });
            _drawCalls++;
            // The step draws with its last renderer's material (all of the batch draw alike).
            layout[lastOfBatch].LastOfBatch = true;
        }

        batchStart = _vertices.Count;
    }

    // Brings the last build up to date when only placements and renderers' own values changed: the renderers
    // concerned are projected again, moved to their places in the kept order, and every place whose occupant
    // changed gets its quads written over the old ones. False when that cannot give what a build would (a view
    // moved, a renderer's texture, material or number of quads changed, or a renderer moved into another batch).
    private bool Update(RenderChanges changes, int width, int height)
    {
        for (int p = 0; p < _passCount; p++)
        {
            var pass = _passes[p];
            if (pass.Camera.ViewId(width, height) != pass.View.Id)
            {
                return false;
            }
        }

        _marked.Clear();
        _markStamp++;
        if (_markedAt.Length < _slotCount)
        {
            _markedAt = new int[Math.Max(_slotCount, _markedAt.Length * 2)];
        }

        int buildStamp = _buildStamp;
        foreach (var held in changes.Moved)
        {
            var moved = held.Item;
            if (moved.DrawnSlotBuild == buildStamp)
            {
                // Since the build nothing was added, removed or re-parented (each builds again): the slot still holds.
                MarkSlot(moved.DrawnSlot);
                continue;
            }

            if (moved.Owner is not { IsDestroyed: false } owner)
            {
                continue;
            }

            // Most moves are of a leaf with one renderer (a unit): no walk.
            if (owner.ChildList.Count == 0 && owner.DrawnRenderers == 1)
            {
                Mark(owner.DrawnRenderer!);
            }
            else
            {
                MarkTree(owner);
            }
        }

        if (_lookedAt.Length < _markedAt.Length)
        {
            _lookedAt = new int[_markedAt.Length];
        }

        foreach (var r in changes.Looked)
        {
            Mark(r);
            if (r.Slot >= 0)
            {
                _lookedAt[r.Slot] = _markStamp;
            }
        }

        // The moves logged as slide entries name the entries of the one pass the last build made.
        var slid = _passCount == 1 && changes.SlideBuild == buildStamp ? changes.Slid : default;
        for (int p = 0; p < _passCount; p++)
        {
            if (!UpdatePass(_passes[p], slid))
            {
                return false;
            }
        }

        return true;
    }

    private void MarkTree(SceneObject o)
    {
        if (o.DrawnRenderers == 1)
        {
            Mark(o.DrawnRenderer!);
        }
        else if (o.DrawnRenderers > 1)
        {
            var components = o.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Renderer r)
                {
                    Mark(r);
                }
            }
        }

        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            MarkTree(children[i]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Mark(Renderer r)
    {
        if (r.Slot >= 0)
        {
            MarkSlot(r.Slot);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MarkSlot(int slot)
    {
        if (_markedAt[slot] != _markStamp)
        {
            _markedAt[slot] = _markStamp;
            _marked.Add(slot);
        }
    }

    // One pass brought up to date. First the marked renderers (looked at, or moved with what a move carries), then
    // the moves logged as slide entries (a unit on the board: one quad slid by its new position). A slid quad is
    // written over its place at once; the others wait for the order. The order is then checked around the changed
    // keys and mended by an insertion that carries each place's vertices along with its key, and the renderers
    // projected again take their places last.
    private bool UpdatePass(Pass pass, ReadOnlySpan<int> slid)
    {
        var keys = pass.Keys.AsSpan(0, pass.Count);
        var indexOf = pass.IndexOf;
        var positionOf = pass.PositionOf;
        var slides = pass.Slides;
        var layout = pass.Layout;
        var done = pass.Done;
        // One camera: a slid quad is true to the pass's one view, so it can go straight into the vertices.
        bool single = _passCount == 1;
        int lo = int.MaxValue, hi = -1;
        var marked = CollectionsMarshal.AsSpan(_marked);
        int most = marked.Length + slid.Length;
        if (_changedEntries.Length < most)
        {
            _changedEntries = new int[Math.Max(most, _changedEntries.Length * 2)];
            _refreshedEntries = new int[_changedEntries.Length];
        }

        var changed = _changedEntries;
        var refreshed = _refreshedEntries;
        int changedCount = 0, refreshedCount = 0;
        var vertices = CollectionsMarshal.AsSpan(_vertices);
        var lookedAt = _lookedAt;
        int stamp = _markStamp;
        ref readonly var view = ref pass.View;
        foreach (int slot in marked)
        {
            int e = slot < indexOf.Length ? indexOf[slot] : -1;
            if (e < 0 || done[e] == stamp)
            {
                // Not in this camera's view (culled, or not yet there: adding one rebuilds), or done already.
                continue;
            }

            done[e] = stamp;
            int k = positionOf[e];
            ref var slide = ref slides[e];
            float depth;
            if (single && slide.Transform is { } transform && transform.ShapeChangedAt == slide.Shape && lookedAt[slot] != stamp
                && slide.Lifted.Place(view, transform.LocalPosition, vertices.Slice(layout[k].Start, 4)))
            {
                // A root sprite that only moved: slid over its place, the renderer left alone (its next refresh
                // slides its cache the same way).
                depth = view.SortDepthOf(transform.LocalPosition);
            }
            else if (Refresh(pass, e, out depth))
            {
                refreshed[refreshedCount++] = e;
            }
            else
            {
                return false;
            }

            keys[k].Farther = Farther(depth);
            lo = Math.Min(lo, k);
            hi = Math.Max(hi, k);
            changed[changedCount++] = e;
        }

        // The moves logged as slide entries: slid in a run, each one that cannot slide brought up to date the long way.
        for (int i = 0; i < slid.Length; i++)
        {
            i = SlideRun(pass, slid, i, marked.Length > 0, stamp, vertices, ref lo, ref hi);
            if (i < slid.Length)
            {
                // Turned or scaled as well, or partly behind the camera now.
                int e = slid[i];
                done[e] = stamp;
                if (!Refresh(pass, e, out float depth))
                {
                    return false;
                }

                int k = positionOf[e];
                keys[k].Farther = Farther(depth);
                lo = Math.Min(lo, k);
                hi = Math.Max(hi, k);
                changed[changedCount++] = e;
                refreshed[refreshedCount++] = e;
            }
        }

        if (hi < 0)
        {
            return true;
        }

        var steps = CollectionsMarshal.AsSpan(_steps);
        if (!InOrder(keys, changed.AsSpan(0, changedCount), slid, positionOf, lo, hi) && !Reorder(pass, keys, lo, hi, vertices, steps))
        {
            // A renderer would move into a place of another size or batch.
            return false;
        }

        foreach (int e in refreshed.AsSpan(0, refreshedCount))
        {
            if (!WritePlace(pass, positionOf[e], e, vertices, steps))
            {
                return false;
            }
        }

        return true;
    }

    // Slides the quads of the logged entries from the one at `from` on, until one that does not only slide (its
    // index is returned, or the count when all did): the new corners over its place, the new depth into its key.
    // Entries already done (marked as well) are passed over. The entries slid count as changed where the order is
    // checked, as they stand in the log.
    private static int SlideRun(Pass pass, ReadOnlySpan<int> slid, int from, bool skipDone, int stamp, Span<Vertex> vertices,
        ref int lo, ref int hi)
    {
        // The per-entry and per-place tables hold at least Count items: each index is checked once against that
        // bound, and the tables are then read unchecked.
        uint count = (uint)pass.Count;
        ref var slides = ref MemoryMarshal.GetArrayDataReference(pass.Slides);
        ref var keys = ref MemoryMarshal.GetArrayDataReference(pass.Keys);
        ref var layout = ref MemoryMarshal.GetArrayDataReference(pass.Layout);
        ref int positionOf = ref MemoryMarshal.GetArrayDataReference(pass.PositionOf);
        ref int done = ref MemoryMarshal.GetArrayDataReference(pass.Done);
        ref var first = ref MemoryMarshal.GetReference(vertices);
        uint lastStart = (uint)Math.Max(vertices.Length - 4, -1);
        ref readonly var view = ref pass.View;
        Vector4 rowX = view.ScreenRowX, rowY = view.ScreenRowY, rowZ = view.ScreenRowZ, origin = view.ScreenOrigin;
        var height = Vector256.Create((float)view.Height);
        Vector4 near = new(view.Near);
        bool orthographic = view.Orthographic;
        Vector3 eye = view.Eye, forward = view.Forward;
        int low = lo, high = hi;
        int i = from;
        for (; i < slid.Length; i++)
        {
            int e = slid[i];
            if ((uint)e >= count)
            {
                throw new InvalidOperationException("a slide entry past the pass");
            }

            if (skipDone && Unsafe.Add(ref done, e) == stamp)
            {
                continue;
            }

            ref readonly var slide = ref Unsafe.Add(ref slides, e);
            if (slide.Transform is not { } transform || transform.ShapeChangedAt != slide.Shape)
            {
                break;
            }

            ref readonly var position = ref transform.LocalPositionInPlace;
            int k = Unsafe.Add(ref positionOf, e);
            if ((uint)k >= count)
            {
                throw new InvalidOperationException("a place past the pass");
            }

            int start = Unsafe.Add(ref layout, k).Start;
            if ((uint)start > lastStart)
            {
                throw new InvalidOperationException("a place past the vertices");
            }

            if (!slide.Lifted.Place(position, rowX, rowY, rowZ, origin, height, near, orthographic,
                MemoryMarshal.CreateSpan(ref Unsafe.Add(ref first, start), 4)))
            {
                break;
            }

            float depth = CameraView.SortDepth(position, eye, forward, orthographic);
            Unsafe.Add(ref keys, k).Farther = Farther(depth);
            low = Math.Min(low, k);
            high = Math.Max(high, k);
        }

        lo = low;
        hi = high;
        return i;
    }

    // A changed renderer brought up to date the long way (slid by itself, or projected again); false when it no
    // longer fits its entry (another number of quads, texture or material).
    private bool Refresh(Pass pass, int e, out float depth)
    {
        ref var entry = ref pass.Entries[e];
        var r = entry.Renderer!;
        if (!r.TrySlide(pass.View))
        {
            r.Refresh(pass.View, _scratch);
            int count = r.CachedVisible ? r.CachedQuads.Length : 0;
            if (count != entry.Count || !ReferenceEquals(r.CachedTexture, entry.Texture)
                || !ReferenceEquals(r.SharedMaterial ?? Material.DefaultUI, entry.Material))
            {
                depth = 0;
                return false;
            }
        }

        KeepSlide(pass, e, r);
        depth = r.CachedDepth;
        return true;
    }

    // Whether the keys are still in order after the changed ones took new depths (those brought up to date one by
    // one, and the logged slide entries; an entry in both is looked at twice). Changed keys close together are left
    // to the insertion, which then moves nothing; far apart, one look around each of them.
    private static bool InOrder(Span<Key> keys, ReadOnlySpan<int> changed, ReadOnlySpan<int> slid, int[] positionOf, int lo, int hi)
    {
        if (hi - lo < 2 * (changed.Length + slid.Length))
        {
            return false;
        }

        return Around(keys, changed, positionOf) && Around(keys, slid, positionOf);

        static bool Around(Span<Key> keys, ReadOnlySpan<int> changed, int[] positionOf)
        {
            foreach (int e in changed)
            {
                int k = positionOf[e];
                if ((k > 0 && Before(keys[k], keys[k - 1])) || (k + 1 < keys.Length && Before(keys[k + 1], keys[k])))
                {
                    return false;
                }
            }

            return true;
        }
    }

    // Insertion from the first changed place: everything before it is still in order, and past the last changed
    // place the sort may stop as soon as a key is not below its predecessor (the rest is in order). A key moved
    // takes its place's vertices along, so every place keeps its occupant's quads; false when a key would move into
    // a place of another size or batch (the steps would no longer hold). Kept out of the update that calls it: inlined
    // there, its loop shared the registers of the slide loop and went through the stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Reorder(Pass pass, Span<Key> keys, int lo, int hi, Span<Vertex> vertices, Span<Step> steps)
    {
        var layout = pass.Layout;
        var positionOf = pass.PositionOf;
        var looks = pass.Looks;
        if (layout.Length < keys.Length)
        {
            throw new InvalidOperationException("a pass with fewer places than keys");
        }

        // Read unchecked below: i stays under the number of keys, which the places are at least.
        ref var places = ref MemoryMarshal.GetArrayDataReference(layout);
        ref var first = ref MemoryMarshal.GetReference(keys);
        ref var firstVertex = ref MemoryMarshal.GetReference(vertices);
        uint lastStart = (uint)Math.Max(vertices.Length - 8, -1);
        int i = Math.Max(lo, 1);
        if (i >= keys.Length)
        {
            return true;
        }

        // The key before place i, walked along with it.
        ref var previous = ref Unsafe.Add(ref first, i - 1);
        for (; i < keys.Length; i++, previous = ref Unsafe.Add(ref previous, 1))
        {
            ref var key = ref Unsafe.Add(ref previous, 1);
            if (!Before(key, previous))
            {
                if (i > hi)
                {
                    break;
                }

                continue;
            }

            ref readonly var place = ref Unsafe.Add(ref places, i);
            if (place.TradesWithPrevious && (i == 1 || !Before(key, Unsafe.Subtract(ref previous, 1))))
            {
                // Only two neighbours in one batch cross (the usual case: two units at about the same depth): they
                // trade places, each quad with its key. Their quads lie side by side.
                SwapKeys(ref previous, ref key);
                positionOf[previous.Entry] = i - 1;
                positionOf[key.Entry] = i;
                uint start = (uint)Unsafe.Add(ref places, i - 1).Start;
                if (start > lastStart)
                {
                    throw new InvalidOperationException("a place past the vertices");
                }

                ref var quads = ref Unsafe.Add(ref firstVertex, start);
                if (looks[previous.Entry] == looks[key.Entry])
                {
                    // Two quads that look alike (two units showing one sprite): only their corners differ.
                    SwapCorners(ref quads);
                }
                else
                {
                    SwapQuads(ref quads);
                }

                if (place.LastOfBatch)
                {
                    // The batch's step draws with its last renderer's material, now the other one's.
                    steps[_batchSteps[place.Batch]].Material = pass.Entries[key.Entry].Material;
                }

                continue;
            }

            if (!Insert(pass, keys, i, vertices, steps))
            {
                return false;
            }
        }

        return true;
    }

    // The key at place i goes down to its place among the sorted ones before it; each key it passes moves up one
    // place with its vertices. False when a key would move into a place of another size or batch.
    private bool Insert(Pass pass, Span<Key> keys, int i, Span<Vertex> vertices, Span<Step> steps)
    {
        var layout = pass.Layout;
        ref readonly var from = ref layout[i];
        int count = from.Count;
        var x = keys[i];
        if (_held.Length < count)
        {
            _held = new Vertex[Math.Max(count, _held.Length * 2)];
        }

        var held = _held.AsSpan(0, count);
        if (count == 4)
        {
            CopyQuad(vertices.Slice(from.Start, 4), held);
        }
        else
        {
            vertices.Slice(from.Start, count).CopyTo(held);
        }

        int j = i - 1;
        do
        {
            ref readonly var place = ref layout[j];
            ref readonly var next = ref layout[j + 1];
            if (place.Count != next.Count || place.Batch != next.Batch)
            {
                return false;
            }

            keys[j + 1] = keys[j];
            Occupy(pass, j + 1, vertices.Slice(place.Start, count), vertices, steps);
            j--;
        }
        while (j >= 0 && Before(x, keys[j]));

        keys[j + 1] = x;
        Occupy(pass, j + 1, held, vertices, steps);
        return true;
    }

    // The key now at place k takes it: its vertices written there, its position noted, and the batch's step drawn
    // with its material when it is the batch's last.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Occupy(Pass pass, int k, ReadOnlySpan<Vertex> quads, Span<Vertex> vertices, Span<Step> steps)
    {
        int e = pass.Keys[k].Entry;
        ref readonly var place = ref pass.Layout[k];
        pass.PositionOf[e] = k;
        var target = vertices.Slice(place.Start, quads.Length);
        if (quads.Length == 4)
        {
            CopyQuad(quads, target);
        }
        else
        {
            quads.CopyTo(target);
        }

        if (place.LastOfBatch)
        {
            steps[_batchSteps[place.Batch]].Material = pass.Entries[e].Material;
        }
    }

    // Four vertices: a plain copy beats a call to the block copy.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyQuad(ReadOnlySpan<Vertex> from, Span<Vertex> to)
    {
        to[3] = from[3];
        to[0] = from[0];
        to[1] = from[1];
        to[2] = from[2];
    }

    // Two keys trade places, each read whole into registers first (a copy through a local goes by the stack).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SwapKeys(ref Key a, ref Key b)
    {
        ref byte x = ref Unsafe.As<Key, byte>(ref a);
        ref byte y = ref Unsafe.As<Key, byte>(ref b);
        var x0 = Vector128.LoadUnsafe(ref x);
        int xEntry = a.Entry;
        var y0 = Vector128.LoadUnsafe(ref y);
        int yEntry = b.Entry;
        y0.StoreUnsafe(ref x);
        a.Entry = yEntry;
        x0.StoreUnsafe(ref y);
        b.Entry = xEntry;
    }

    // The corners of two quads of four vertices side by side from `a` on trade places, their texture coordinates
    // and colours left where they are. The caller makes sure all eight vertices lie in the buffer.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SwapCorners(ref Vertex a)
    {
        ref var b = ref Unsafe.Add(ref a, 4);
        var a0 = a.Position;
        var a1 = Unsafe.Add(ref a, 1).Position;
        var a2 = Unsafe.Add(ref a, 2).Position;
        var a3 = Unsafe.Add(ref a, 3).Position;
        a.Position = b.Position;
        Unsafe.Add(ref a, 1).Position = Unsafe.Add(ref b, 1).Position;
        Unsafe.Add(ref a, 2).Position = Unsafe.Add(ref b, 2).Position;
        Unsafe.Add(ref a, 3).Position = Unsafe.Add(ref b, 3).Position;
        b.Position = a0;
        Unsafe.Add(ref b, 1).Position = a1;
        Unsafe.Add(ref b, 2).Position = a2;
        Unsafe.Add(ref b, 3).Position = a3;
    }

    // Two quads of four vertices side by side from `a` on trade places, read whole into vectors first (no round
    // trip through the stack). The caller makes sure all eight vertices lie in the buffer.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SwapQuads(ref Vertex a)
    {
        ref byte x = ref Unsafe.As<Vertex, byte>(ref a);
        ref byte y = ref Unsafe.As<Vertex, byte>(ref Unsafe.Add(ref a, 4));
        var x0 = Vector256.LoadUnsafe(ref x);
        var x1 = Vector256.LoadUnsafe(ref x, 32);
        var x2 = Vector256.LoadUnsafe(ref x, 64);
        var x3 = Vector256.LoadUnsafe(ref x, 96);
        var y0 = Vector256.LoadUnsafe(ref y);
        var y1 = Vector256.LoadUnsafe(ref y, 32);
        var y2 = Vector256.LoadUnsafe(ref y, 64);
        var y3 = Vector256.LoadUnsafe(ref y, 96);
        y0.StoreUnsafe(ref x);
        y1.StoreUnsafe(ref x, 32);
        y2.StoreUnsafe(ref x, 64);
        y3.StoreUnsafe(ref x, 96);
        x0.StoreUnsafe(ref y);
        x1.StoreUnsafe(ref y, 32);
        x2.StoreUnsafe(ref y, 64);
        x3.StoreUnsafe(ref y, 96);
    }

    // A place takes its occupant's quads, if the occupant has as many vertices and belongs to the same batch as the
    // one the build put there (so the steps still hold); false when it does not.
    private bool WritePlace(Pass pass, int k, int e, Span<Vertex> vertices, Span<Step> steps)
    {
        ref readonly var entry = ref pass.Entries[e];
        ref readonly var place = ref pass.Layout[k];
        if (entry.Count != place.Count || entry.Batch != place.Batch)
        {
            return false;
        }

        if (entry.Count == 0)
        {
            return true;
        }

        var r = entry.Renderer!;
        if (_passCount > 1)
        {
            // A renderer seen by several cameras caches the last one's view: make sure it holds this one's.
            r.Refresh(pass.View, _scratch);
        }

        var quads = r.CachedQuads;
        if (quads.Length != entry.Count)
        {
            return false;
        }

        // Four or so vertices: a plain loop beats a call to the block copy.
        var target = vertices.Slice(place.Start, quads.Length);
        for (int v = 0; v < quads.Length; v++)
        {
            target[v] = quads[v];
        }

        // Perhaps a new look: one of its own (no other entry's look is the complement of an entry).
        pass.Looks[e] = ~e;

        if (place.LastOfBatch)
        {
            steps[_batchSteps[place.Batch]].Material = entry.Material;
        }

        return true;
    }

    // Keeps what slides an entry's quad in the pass, or marks the entry as one that does not slide.
    private static void KeepSlide(Pass pass, int e, Renderer r)
    {
        ref var slide = ref pass.Slides[e];
        if (r.TryGetSlide(out var lifted, out var transform, out long shape))
        {
            slide.Lifted = lifted;
            slide.Transform = transform;
            slide.Shape = shape;
        }
        else
        {
            slide.Transform = null;
        }
    }

    private void AddRange(ReadOnlySpan<Vertex> quads)
    {
        int at = _vertices.Count;
        CollectionsMarshal.SetCount(_vertices, at + quads.Length);
        quads.CopyTo(CollectionsMarshal.AsSpan(_vertices)[at..]);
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
                    MaterialRenderer.Draw(graphics, step.Texture, vertices.Slice(step.Start, step.Count), step.Material!, Identity, height);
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
    private static void InsertionSort(Span<Key> items)
    {
        for (int i = 1; i < items.Length; i++)
        {
            var r = items[i];
            int j = i - 1;
            for (; j >= 0 && Before(r, items[j]); j--)
            {
                items[j + 1] = items[j];
            }

            items[j + 1] = r;
        }
    }

    // Whether a draws before b: sorting layer by name, then sorting order (both in the group number), then
    // farther first so nearer things cover them, then the order of enabling, which keeps equal renderers from
    // swapping between frames (canvases go after renderers); the last three in the rank.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Before(in Key a, in Key b) => a.Group < b.Group || (a.Group == b.Group && a.Rank < b.Rank);

    // A depth and a serial as one number that orders by depth, farther first, then by serial.
    private static ulong Rank(float depth, int serial) => ((ulong)Farther(depth) << 32) | (uint)serial;

    // A float's bits turned so that a greater float gives a smaller number (negative floats have their order
    // reversed in the bits; the sign bit then ranks them below the positive ones).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Farther(float depth)
    {
        uint bits = BitConverter.SingleToUInt32Bits(depth);
        uint flip = (uint)((int)bits >> 31) | 0x8000_0000u;
        return ~(bits ^ flip);
    }

    // A sorting layer name and order as one number that orders like the name (ordinal), then the order.
    private ulong Group(string layer, int order)
    {
        int rank = -1;
        for (int i = 0; i < _layerNames.Count; i++)
        {
            if (ReferenceEquals(_layerNames[i], layer) || string.Equals(_layerNames[i], layer, StringComparison.Ordinal))
            {
                rank = i;
                break;
            }
        }

        if (rank < 0)
        {
            // A new name shifts the ranks after it: the groups found so far in this build are stale.
            rank = ~_layerNames.BinarySearch(layer, StringComparer.Ordinal);
            _layerNames.Insert(rank, layer);
            _layersShifted = true;
        }

        return ((ulong)rank << 32) | (uint)(order ^ int.MinValue);
    }

    /// <summary>The renderers of the first camera's pass in their drawing order (tests compare orders).</summary>
    internal List<Renderer> DrawOrder()
    {
        var order = new List<Renderer>();
        if (_passCount > 0)
        {
            var pass = _passes[0];
            for (int k = 0; k < pass.Count; k++)
            {
                if (pass.Entries[pass.Keys[k].Entry].Renderer is { } r)
                {
                    order.Add(r);
                }
            }
        }

        return order;
    }

    // A drawable of a pass, and once written its number of vertices, batch, texture and material.
    private struct Entry
    {
        public Renderer? Renderer;
        public Canvas? Canvas;
        public int Count;
        public int Batch;
        public ITexture? Texture;
        public Material? Material;
    }

    // A drawable's sort key. Holds no references, so the sorts move it without the collector's write barriers.
    [StructLayout(LayoutKind.Explicit)]
    private struct Key
    {
        // The sorting layer's rank among the layer names in use, then the sorting order, in one number.
        [FieldOffset(0)]
        public ulong Group;

        // The depth (farther first), then the serial, in one number (see Rank). Its upper half (little-endian, as
        // on every platform this runs on) is Farther, so a new depth is one store.
        [FieldOffset(8)]
        public ulong Rank;

        [FieldOffset(12)]
        public uint Farther;

        [FieldOffset(16)]
        public int Entry;
    }

    // What slides an entry's one quad while only its root transform moves: the lifted corners for the pass's view,
    // the transform (null: the entry does not slide) and the stamp of its last change of shape.
    private struct Slide
    {
        public LiftedQuad Lifted;
        public Transform? Transform;
        public long Shape;
    }

    // A place in a pass's order as the build wrote it: where its quads lie, how many, in which batch.
    private struct Place
    {
        public int Start;
        public int Count;
        public int Batch;
        public bool LastOfBatch;

        // Holds one quad, as the place before it does, in the same batch: the two places' occupants may trade
        // places with one swap (and, when this is the batch's last, its step's material).
        public bool TradesWithPrevious;
    }

    // One camera's part of the build: its view, its drawables, their order, places, and where each one is.
    private sealed class Pass
    {
        public Camera Camera = null!;
        public CameraView View;
        public Entry[] Entries = new Entry[64];
        public Key[] Keys = new Key[64];
        public Place[] Layout = new Place[64];

        // Entry index to its position in Keys, and renderer slot to its entry index (-1: not in this pass).
        public int[] PositionOf = new int[64];
        public int[] IndexOf = new int[64];

        // Per entry: what slides its quad, while it does.
        public Slide[] Slides = new Slide[64];

        // Per entry: the update that last brought it up to date (so each is done once, and written once).
        public int[] Done = new int[64];

        // Per entry: the look of the quad at its place, as one number (see AddQuads).
        public int[] Looks = new int[64];
        public int Count;
    }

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
