using System.Numerics;
using Rookery.Engine.Platform;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.UI;

/// <summary>
/// Something a canvas draws: it builds a mesh of quads in its rectangle's local units, caches it until a change
/// marks it dirty (its own settings, its rectangle's size, the canvas scale), lets mesh modifiers on its object
/// rewrite it, and draws it with its material. Raycast targets catch pointer events.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Vertex[] _window = Array.Empty<Vertex>();
    private Matrix4x4 _windowMatrix;
    private Color _windowTint;
    // The latest conversion to window pixels stands for the current mesh (at _windowMatrix and _windowTint), and the
    // window buffer holds it (a run converted straight into a canvas's batch leaves the buffer behind).
    private bool _converted;
    private bool _windowHeld;
    private RectF _windowBounds;
    private bool _windowBoundsValid;
    private int _windowCount;
    private readonly List<IMeshModifier> _modifiers = new();
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private Material? _material;
    private bool _dirty = true;
    private Vector2 _builtSize = new(float.NaN);
    private float _builtScale = float.NaN;
    private readonly List<MeshSegment> _added = new();
    private readonly List<BatchPlace> _places = new();
    private int _batchStamp = -1;
    private int _batchStart = -1;
    private RectF? _batchClip;
    private RectF _layoutRect;
    private Matrix4x4 _layoutMatrix;
    private float _layoutScale = 1f;
    private int _windowVersion;
    private int _batchedWindowVersion = -1;

    /// <summary>The built mesh, local units (after modifiers).</summary>
    internal readonly List<Vertex> Mesh = new();

    /// <summary>Runs of the mesh drawn with one texture each.</summary>
    internal readonly List<MeshSegment> Segments = new();

    /// <summary>Base colour, multiplied into every vertex.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
            {
                return;
            }

            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material drawn with; the shared default UI material when none was set.</summary>
    public Material Material
    {
        get => _material is { IsDestroyed: false } m ? m : Material.DefaultUI;
        set
        {
            _material = value;
            Canvas.MarkChanged();
        }
    }

    /// <summary>Scene setting: picks the shared material of a built-in shader by name ("UI/Grey", "Mask"); empty for the default.</summary>
    public string MaterialName
    {
        get => _material?.Shader.Name ?? string.Empty;
        set => Material = (string.IsNullOrEmpty(value) ? null : Material.GetShared(value)
            ?? throw new ArgumentException($"no shader named '{value}'"))!;
    }

    /// <summary>True when the graphic catches pointer events.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle transform (one is added in place of a plain transform).</summary>
    public RectTransform RectTransform => RectTransforms.Ensure(SceneObject);

    /// <summary>The root canvas that drew this graphic last, or null before its first frame.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Order of drawing within its canvas in the last frame (higher is in front).</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Colour multiplier applied when drawing (controls use it for pressed and disabled states).</summary>
    internal Color Tint
    {
        get => _tint;
        set
        {
            if (_tint != value)
            {
                _tint = value;
                NoteChange();
            }
        }
    }

    /// <summary>True while the mesh waits for a rebuild.</summary>
    public bool IsVerticesDirty => _dirty;

    /// <summary>How many times the mesh was rebuilt.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>Asks for the mesh to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty()
    {
        _dirty = true;
        NoteChange();
    }

    /// <summary>Where the graphic lies in its canvas's order of drawing as of the last build.</summary>
    internal int OrderIndex { get; set; }

    /// <summary>Set when a patch moved its run, changed its length or emptied it: the canvas's next compaction starts there.</summary>
    internal bool RunReplaced { get; set; }

    /// <summary>
    /// Set when the canvas noted the graphic's run as replaced (or took it into the order with no place): its next
    /// compaction writes it afresh rather than moving what its place holds.
    /// </summary>
    internal bool AwaitsRebatch { get; set; }

    /// <summary>The window rectangle the graphic is clipped to in its canvas's drawing, or null.</summary>
    internal RectF? BatchClip => _batchClip;

    /// <summary>The stamp of the canvas drawing this graphic was last added to.</summary>
    internal int BatchStamp => _batchStamp;

    /// <summary>True while the graphic waits in its canvas's queue of graphics to patch in place.</summary>
    internal bool QueuedForPatch { get; set; }

    /// <summary>True for graphics whose mesh follows other graphics (a caret follows its label): checked after every patch.</summary>
    internal virtual bool FollowsOthers => false;

    /// <summary>True when a touch at the screen point hits this graphic: a raycast target, enabled, inside its rectangle and passed by every raycast filter on it and its parents.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RaycastTarget || !IsActiveAndEnabled || !RectTransform.ContainsScreenPoint(screenPoint, eventCamera))
        {
            return false;
        }

        for (var o = SceneObject; o != null; o = o.Parent)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is ICanvasRaycastFilter filter && !c.IsDestroyed && (c is not Behaviour b || b.Enabled) &&
                    !filter.IsRaycastLocationValid(screenPoint, eventCamera))
                {
                    return false;
                }
            }

            if (o.GetComponent<Canvas>() is { IsRoot: true })
            {
                break;
            }
        }

        return true;
    }

    /// <summary>Makes sure the object has a rectangle transform.</summary>
    protected internal override void Awake() => RectTransforms.Ensure(SceneObject);

    /// <inheritdoc/>
    protected internal override void OnEnable() => NoteChange();

    /// <inheritdoc/>
    protected internal override void OnDisable() => NoteChange();

    /// <summary>Builds the mesh for a rectangle (local units) into <paramref name="vertices"/> and its texture runs into <paramref name="segments"/>.</summary>
    protected abstract void OnPopulateMesh(RectF rect, float pixelScale, List<Vertex> vertices, List<MeshSegment> segments);

    /// <summary>True when something the mesh depends on changed outside the graphic's own settings.</summary>
    protected virtual bool MeshIsStale() => false;

    /// <summary>True when modifiers should see the mesh (placeholders skip them).</summary>
    protected virtual bool MeshIsModifiable => true;

    /// <summary>Rebuilds now when dirty or stale for this rectangle and scale.</summary>
    internal void EnsureMesh(in RectF rect, float pixelScale)
    {
        var size = new Vector2(rect.Width, rect.Height);
        if (!_dirty && size == _builtSize && pixelScale == _builtScale && !MeshIsStale())
        {
            return;
        }

        // Cleared first: a modifier that marks the mesh dirty asks for the next frame's rebuild.
        _dirty = false;
        _builtSize = size;
        _builtScale = pixelScale;
        _converted = false;
        Mesh.Clear();
        Segments.Clear();
        OnPopulateMesh(rect, pixelScale, Mesh, Segments);
        RebuildCount++;
        if (!MeshIsModifiable)
        {
            return;
        }

        int before = Mesh.Count;
        if (HasMeshModifier())
        {
            _modifiers.Clear();
            foreach (var c in SceneObject.ComponentList)
            {
                if (c is IMeshModifier modifier && !c.IsDestroyed)
                {
                    _modifiers.Add(modifier);
                }
            }

            foreach (var m in _modifiers)
            {
                if (m is not Behaviour { Enabled: false })
                {
                    m.ModifyMesh(Mesh);
                }
            }

            _modifiers.Clear();
        }

        if (Mesh.Count != before || (Mesh.Count % 4) != 0)
        {
            // A modifier added or removed quads: one run with the first texture, whole quads only.
            var texture = Segments.Count > 0 ? Segments[0].Texture : null;
            Segments.Clear();
            Mesh.RemoveRange(Mesh.Count - Mesh.Count % 4, Mesh.Count % 4);
            Segments.Add(new MeshSegment(texture, 0, Mesh.Count));
        }
    }

    // Most graphics have no modifier: then the list the modifiers are taken into (before any runs) is left alone.
    private bool HasMeshModifier()
    {
        foreach (var c in SceneObject.ComponentList)
        {
            if (c is IMeshModifier && !c.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Adds the cached mesh, in window pixels, to a canvas's batch (build <paramref name="stamp"/>);
    /// <paramref name="localToWindow"/> maps local units to window pixels, <paramref name="rect"/> is the laid-out rectangle.
    /// </summary>
    internal void AddTo(CanvasBatch batch, in RectF rect, in Matrix4x4 localToWindow, RectF? clip, int stamp, int previousStamp)
    {
        int previousStart = _batchStamp == previousStamp ? _batchStart : -1;
        TakeInto(stamp, rect, localToWindow, clip);
        // Written by the build itself: nothing of an earlier drawing waits for a compaction.
        AwaitsRebatch = false;
        if (!PrepareWindow(localToWindow))
        {
            return;
        }

        // Nothing before it moved and its vertices did not change since the last build wrote them there: no copy.
        _batchStart = batch.VertexCount;
        bool copy = previousStart != _batchStart || _batchedWindowVersion != _windowVersion;
        var material = Material;
        foreach (var segment in Segments)
        {
            _added.Add(segment);
            _places.Add(new BatchPlace(batch.VertexCount, segment.Count, segment.Count));
            batch.Add(segment.Texture, material, _window.AsSpan(segment.Start, segment.Count), copy);
        }

        _batchedWindowVersion = _windowVersion;
    }

    /// <summary>
    /// Takes the graphic into a canvas's build <paramref name="stamp"/> at a rectangle and placement, with no place in
    /// its batch yet (an element shown that was hidden when the canvas built): the canvas's next compaction writes it.
    /// </summary>
    internal void Enlist(int stamp, in RectF rect, in Matrix4x4 localToWindow, RectF? clip)
    {
        TakeInto(stamp, rect, localToWindow, clip);
        _batchedWindowVersion = -1;
    }

    // Joins a build at a layout, with no place in its batch until one is written.
    private void TakeInto(int stamp, in RectF rect, in Matrix4x4 localToWindow, RectF? clip)
    {
        _batchStamp = stamp;
        _batchStart = -1;
        _batchClip = clip;
        _layoutRect = rect;
        _layoutMatrix = localToWindow;
        _layoutScale = _builtScale;
        _added.Clear();
        _places.Clear();
    }

    /// <summary>
    /// Adds the graphic again, as last patched, to its canvas's batch being compacted (same build, same layout): its
    /// runs back to back at the end of the batch. One that draws nothing now gets no place (showing it again asks for
    /// another compaction).
    /// </summary>
    internal void Rebatch(CanvasBatch batch)
    {
        int previousStart = _batchStart;
        bool inPlace = _batchedWindowVersion == _windowVersion;
        _batchStart = -1;
        _added.Clear();
        _places.Clear();
        if (!IsActiveAndEnabled || !Shows(_layoutMatrix))
        {
            return;
        }

        // The buffer still holds its current vertices where they go now: no copy.
        _batchStart = batch.VertexCount;
        bool copy = previousStart != _batchStart || !inPlace || !Converted(_layoutMatrix, Tint);
        var material = Material;
        if (copy && IsOneRun)
        {
            var segment = Segments[0];
            _added.Add(segment);
            _places.Add(new BatchPlace(batch.VertexCount, segment.Count, segment.Count));
            WriteWindow(batch.Append(segment.Texture, material, segment.Count), _layoutMatrix);
        }
        else
        {
            if (copy)
            {
                EnsureWindow(_layoutMatrix);
            }

            foreach (var segment in Segments)
            {
                _added.Add(segment);
                _places.Add(new BatchPlace(batch.VertexCount, segment.Count, segment.Count));
                if (copy)
                {
                    batch.Add(segment.Texture, material, _window.AsSpan(segment.Start, segment.Count));
                }
                else
                {
                    batch.AddInPlace(segment.Texture, material, segment.Count);
                }
            }
        }

        _batchedWindowVersion = _windowVersion;
    }

    /// <summary>How many vertices <see cref="Rebatch"/> would add now.</summary>
    internal int RebatchedVertexCount()
    {
        if (!IsActiveAndEnabled || !Shows(_layoutMatrix))
        {
            return 0;
        }

        int count = 0;
        foreach (var segment in Segments)
        {
            count += segment.Count;
        }

        return count;
    }

    /// <summary>The vertices its runs hold in the batch, back to back from <see cref="BatchStart"/>-th vertex (0 with no place).</summary>
    internal int PlacedVertexCount
    {
        get
        {
            if (_batchStart < 0)
            {
                return 0;
            }

            int count = 0;
            foreach (var place in _places)
            {
                count += place.Count;
            }

            return count;
        }
    }

    /// <summary>The first vertex of its runs in the batch, or -1 with no place.</summary>
    internal int BatchStart => _batchStart;

    /// <summary>
    /// Takes the graphic's runs, untouched since its canvas's batch was last written and moved with their neighbours by
    /// <paramref name="offset"/> vertices, into the batch being compacted: no copy, no layout.
    /// </summary>
    internal void Reseat(CanvasBatch batch, int offset)
    {
        if (_batchStart < 0)
        {
            return;
        }

        _batchStart += offset;
        var material = Material;
        for (int i = 0; i < _places.Count; i++)
        {
            var place = _places[i];
            _places[i] = new BatchPlace(place.Start + offset, place.Count, place.Capacity);
            batch.AddInPlace(_added[i].Texture, material, place.Count);
        }
    }

    /// <summary>
    /// Brings the mesh up to date and writes it over its own place in the batch of build <paramref name="stamp"/>, with
    /// the same placement and clip; false when that cannot stand for a walk (its runs changed).
    /// </summary>
    internal bool TryPatch(CanvasBatch batch, int stamp) => TryPatch(batch, stamp, _layoutRect, _layoutMatrix, _layoutScale);

    /// <summary>
    /// Brings the mesh up to date for a rectangle and placement (laid out again in place) and writes it over its place
    /// in the batch of build <paramref name="stamp"/>, under the same clip; a run that changed length gets a step of its
    /// own, and a graphic that vanished (switched off, emptied, transparent, clipped away) keeps its place empty, where
    /// it shows again. False when that cannot stand for a walk: it was not in that build, it showed nowhere in it, or
    /// its textures changed.
    /// </summary>
    internal bool TryPatch(CanvasBatch batch, int stamp, in RectF rect, in Matrix4x4 localToWindow, float pixelScale)
    {
        if (_batchStamp != stamp)
        {
            return false;
        }

        // Kept while it is hidden too: it shows again where it was laid out last.
        _layoutRect = rect;
        _layoutMatrix = localToWindow;
        _layoutScale = pixelScale;
        bool shows = IsActiveAndEnabled;
        if (shows)
        {
            EnsureMesh(rect, pixelScale);
            shows = Shows(localToWindow);
        }

        if (!shows)
        {
            return Vanish(batch);
        }

        if (_places.Count == 0)
        {
            // Drawn nowhere in that build (hidden or clipped away when it was written): the compaction that follows
            // writes it in line, between the graphics drawn before and after it.
            RunReplaced = true;
            _batchedWindowVersion = -1;
            batch.RequestCompaction();
            return true;
        }

        if (_batchStart < 0 || Segments.Count != _added.Count)
        {
            return false;
        }

        for (int i = 0; i < Segments.Count; i++)
        {
            if (!ReferenceEquals(Segments[i].Texture, _added[i].Texture) || Segments[i].Count == 0)
            {
                return false;
            }
        }

        bool moved = false;
        for (int i = 0; i < Segments.Count; i++)
        {
            var segment = Segments[i];
            var place = _places[i];
            if (segment.Count == place.Count)
            {
                if (IsOneRun)
                {
                    WriteWindow(batch.Vertices(place.Start, segment.Count), localToWindow);
                }
                else
                {
                    EnsureWindow(localToWindow);
                    batch.Overwrite(place.Start, _window.AsSpan(segment.Start, segment.Count));
                }

                continue;
            }

            if (batch.Deferring)
            {
                // Many change at once: the compaction that follows writes the run where it goes.
                batch.RequestCompaction();
            }
            else
            {
                EnsureWindow(localToWindow);
                if (!batch.Resize(ref place, _window.AsSpan(segment.Start, segment.Count)))
                {
                    return false;
                }
            }

            _places[i] = place;
            _added[i] = segment;
            moved = true;
            RunReplaced = true;
        }

        // Runs no longer lie back to back where the next build puts them: that build copies them again.
        _batchedWindowVersion = moved || _batchedWindowVersion < 0 ? -1 : _windowVersion;
        return true;
    }

    // Empties its runs where they lie (each keeps an empty step to show again in); true when nothing of it draws any more.
    private bool Vanish(CanvasBatch batch)
    {
        for (int i = 0; i < _places.Count; i++)
        {
            var place = _places[i];
            if (place.Count == 0)
            {
                continue;
            }

            if (!batch.Resize(ref place, ReadOnlySpan<Vertex>.Empty))
            {
                return false;
            }

            _places[i] = place;
            _batchedWindowVersion = -1;
            RunReplaced = true;
        }

        return true;
    }

    private void NoteChange()
    {
        // A graphic drawn in its canvas's last build can be patched in place; one inside a hidden element about to be
        // shown in place is built when that element is laid out; anything else makes the canvases walk.
        if (Canvas is { } canvas && canvas.IsCurrentBuild(_batchStamp))
        {
            canvas.QueuePatch(this);
        }
        else if (Owner is not { } owner || !Canvas.WillShowInPlace(owner))
        {
            Canvas.MarkChanged();
        }
    }

    // One run covering the whole mesh, drawn unclipped: written straight from the mesh into a batch, no window buffer needed.
    private bool IsOneRun => Segments.Count == 1 && Segments[0].Start == 0 && Segments[0].Count == Mesh.Count && _batchClip == null;

    // True when the latest conversion to window pixels stands for the mesh at this placement and the current tint.
    private bool Converted(in Matrix4x4 localToWindow, Color tint) =>
        _converted && tint == _windowTint && localToWindow.Equals(_windowMatrix);

    // False when nothing of the graphic shows at a placement (empty, transparent, clipped away).
    private bool Shows(in Matrix4x4 localToWindow)
    {
        if (Mesh.Count == 0 || _color.A <= 0f)
        {
            return false;
        }

        if (_batchClip is not { } c)
        {
            return true;
        }

        EnsureWindow(localToWindow);
        var b = WindowBounds();
        return b.XMax > c.X && b.X < c.XMax && b.YMax > c.Y && b.Y < c.YMax;
    }

    // Window vertices up to date for a placement; false when nothing of the graphic shows.
    private bool PrepareWindow(in Matrix4x4 localToWindow)
    {
        if (!Shows(localToWindow))
        {
            return false;
        }

        EnsureWindow(localToWindow);
        return true;
    }

    // The window buffer up to date: kept while neither the mesh, the placement nor the tint changed.
    private void EnsureWindow(in Matrix4x4 localToWindow)
    {
        var tint = Tint;
        if (!Converted(localToWindow, tint))
        {
            ToWindow(localToWindow, tint);
            NoteConversion(localToWindow, tint);
            _windowHeld = true;
        }
        else if (!_windowHeld)
        {
            // Converted straight into a batch last time: the same vertices again, into the buffer.
            ToWindow(localToWindow, tint);
            _windowHeld = true;
        }
    }

    // The whole mesh in window pixels into a run of a batch: from the window buffer when it holds them, else converted
    // straight from the mesh (same arithmetic, so the same vertices), leaving the buffer behind.
    private void WriteWindow(Span<Vertex> destination, in Matrix4x4 localToWindow)
    {
        var tint = Tint;
        if (Converted(localToWindow, tint) && _windowHeld)
        {
            _window.AsSpan(0, destination.Length).CopyTo(destination);
            return;
        }

        bool fresh = !Converted(localToWindow, tint);
        Convert(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Mesh), destination, localToWindow, tint);
        if (fresh)
        {
            NoteConversion(localToWindow, tint);
            _windowHeld = false;
        }
    }

    private void NoteConversion(in Matrix4x4 localToWindow, Color tint)
    {
        _windowMatrix = localToWindow;
        _windowTint = tint;
        _converted = true;
        _windowVersion++;
    }

    private void ToWindow(in Matrix4x4 localToWindow, Color tint)
    {
        int count = Mesh.Count;
        if (_window.Length < count)
        {
            _window = new Vertex[Math.Max(count, _window.Length * 2)];
        }

        Convert(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Mesh), _window.AsSpan(0, count), localToWindow, tint);
        _windowBoundsValid = false;
        _windowCount = count;
    }

    // Optimised from its first call: a label's first frames are no slower than the rest.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Convert(ReadOnlySpan<Vertex> mesh, Span<Vertex> window, in Matrix4x4 localToWindow, Color tint)
    {
        bool tinted = tint != Color.White;
        mesh = mesh[..window.Length];
        if (localToWindow.M14 == 0 && localToWindow.M24 == 0 && localToWindow.M44 == 1)
        {
            // The affine case (every overlay canvas), its terms held in locals rather than read through the matrix per vertex.
            // Both coordinates at once: x·(M11, M12) + y·(M21, M22) + (M41, M42), the same products and sums.
            var column1 = new Vector2(localToWindow.M11, localToWindow.M12);
            var column2 = new Vector2(localToWindow.M21, localToWindow.M22);
            var offset = new Vector2(localToWindow.M41, localToWindow.M42);
            if (!tinted)
            {
                // Copied whole, then the position written over from the source's (read from the mesh, not back from
                // the copy just stored); nothing is called in the loop, so the terms stay in registers.
                for (int i = 0; i < window.Length; i++)
                {
                    ref readonly var v = ref mesh[i];
                    ref var o = ref window[i];
                    o = v;
                    o.Position = (column1 * v.Position.X) + (column2 * v.Position.Y) + offset;
                }

                return;
            }

            for (int i = 0; i < window.Length; i++)
            {
                ref var o = ref window[i];
                o = mesh[i];
                var p = o.Position;
                o.Position = (column1 * p.X) + (column2 * p.Y) + offset;
                o.Color *= tint;
            }
        }
        else
        {
            for (int i = 0; i < window.Length; i++)
            {
                var v = mesh[i];
                var h = Vector4.Transform(new Vector4(v.Position.X, v.Position.Y, 0, 1), localToWindow);
                v.Position = new Vector2(h.X / h.W, h.Y / h.W);
                if (tinted)
                {
                    v.Color *= tint;
                }

                window[i] = v;
            }
        }
    }

    // The window bounds of the converted vertices, worked out only for a graphic that is clipped.
    private RectF WindowBounds()
    {
        if (!_windowBoundsValid)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (ref readonly var v in _window.AsSpan(0, _windowCount))
            {
                var w = v.Position;
                minX = MathF.Min(minX, w.X);
                maxX = MathF.Max(maxX, w.X);
                minY = MathF.Min(minY, w.Y);
                maxY = MathF.Max(maxY, w.Y);
            }

            _windowBounds = new RectF(minX, minY, maxX - minX, maxY - minY);
            _windowBoundsValid = true;
        }

        return _windowBounds;
    }
}
