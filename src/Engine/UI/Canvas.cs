using System.Numerics;
using Rookery.Engine.Platform;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.UI;

/// <summary>
/// The root of a UI tree, drawn in front of the world each frame (it draws from the world's Draw event).
/// A screen-space canvas scales its reference resolution to the window: its units are reference pixels, y up,
/// origin at its centre. Drawing follows the hierarchy: children over parents, later siblings over earlier.
/// Layout (anchors, layout groups) is brought up to date in the same walk; meshes are rebuilt only when dirty.
/// The walk runs only when something changed: it leaves window-space quads in one buffer, neighbours sharing
/// texture, material and clip merged into one backend call, and frames with no change replay that buffer.
/// Changes that stay inside one element are applied in place without a walk: a graphic whose own mesh, colour
/// or tint changed is rewritten where it lies, and a rectangle that moved or resized is laid out again with its
/// subtree (from the nearest ancestor whose layout group places it), each graphic in it rewritten where it lies; a
/// graphic that vanishes keeps its place empty and shows there again, so a plain element is shown or hidden in place.
/// Calls split by such updates are merged again by a compaction from the graphics, with no walk; a graphic with no
/// place that shows, and a plain element hidden when the canvas walked that is shown (laid out then, at the marker
/// the walk left in the order of drawing), are written in line by such a compaction. What cannot be done in place (a
/// change of the tree's shape, a mask moved, an element moved while hidden then shown) walks the tree as before.
/// </summary>
public sealed class Canvas : Behaviour
{
    // More graphics than this patched in one frame leave their length changes to a compaction.
    private const int DeferredPatches = 32;
    private static readonly List<Canvas> EnabledCanvases = new();
    private static readonly List<Canvas> Sorted = new();
    private static World? _hookedWorld;
    private static int _changeVersion;
    private readonly List<Graphic> _graphics = new();
    private readonly CanvasBatch _batch = new();
    private readonly HierarchySnapshot _snapshot = new();
    private List<Graphic> _patches = new();
    private List<Graphic> _patching = new();
    private readonly List<Graphic> _followers = new();
    private readonly List<(int From, int To, int Count)> _moves = new();
    // What the build added to the batch, in order (graphics, clip pushes and pops), each with the batch's vertex and
    // step counts before it: a compaction replays it from the first graphic whose place changed.
    // An element hidden at the build stands in it as a marker (Hidden) with the clip it would be drawn under: shown in
    // place, it is laid out and its graphics take the marker's place in the order.
    private readonly List<(Graphic? Graphic, RectTransform? Hidden, RectF? Clip, bool Pop, int Start, int Steps)> _order = new();
    private List<RectTransform> _showing = new();
    private readonly List<(Graphic? Graphic, RectTransform? Hidden, RectF? Clip, bool Pop, int Start, int Steps)> _enlisted = new();
    private readonly List<Graphic> _enlistedGraphics = new();
    private int _firstReplaced = int.MaxValue;
    private List<RectTransform> _layouts = new();
    private List<RectTransform> _layingOut = new();
    private int _builtStructure = -1;
    private bool _activationsInPlace;
    private int _builtSteps;
    private int _builtVertices;
    private static int _lastStamp;
    private int _buildStamp;
    private int _previousStamp;
    private Matrix4x4 _worldToWindow;
    private Matrix4x4 _canvasToWindow;
    private int _windowHeight;
    private int _depth;
    private bool _built;
    private int _builtVersion;
    private Matrix4x4 _builtCanvasToWindow;
    private float _builtScale;
    private int _builtWidth;
    private int _builtHeight;
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    private Camera? _worldCamera;
    private float _planeDistance = 100f;
    private int _sortingOrder;

    /// <summary>Overlay or camera space.</summary>
    public CanvasRenderMode RenderMode { get => _renderMode; set => Placed(ref _renderMode, value); }

    /// <summary>The camera of a camera-space canvas (without one it draws as an overlay).</summary>
    public Camera? WorldCamera { get => _worldCamera; set => Placed(ref _worldCamera, value); }

    /// <summary>Distance from the camera to a camera-space canvas's plane.</summary>
    public float PlaneDistance { get => _planeDistance; set => Placed(ref _planeDistance, value); }

    /// <summary>How units map to pixels.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the UI is designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(750, 1334);

    /// <summary>0 matches the window's width, 1 its height, between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Which side of the window the reference resolution is fitted to in <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public CanvasScreenMatch ScreenMatch { get; set; }

    /// <summary>Pixels per unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>Canvases with a higher order draw in front (within the same render mode).</summary>
    public int SortingOrder { get => _sortingOrder; set => Placed(ref _sortingOrder, value); }

    /// <summary>Window pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's rectangle transform.</summary>
    public RectTransform RectTransform => RectTransforms.Ensure(SceneObject);

    /// <summary>True when no ancestor carries an enabled canvas: only root canvases draw; nested ones are plain containers.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
            {
                if (p.GetComponent<Canvas>() is { Enabled: true })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The camera pointer events are converted with: null for an overlay canvas.</summary>
    public Camera? EventCamera => RenderMode == CanvasRenderMode.ScreenSpaceCamera && WorldCamera is { IsDestroyed: false } c ? c : null;

    /// <summary>The canvas's graphics in drawing order (back to front) as of the last layout.</summary>
    public IReadOnlyList<Graphic> Graphics => _graphics;

    /// <summary>Maps the canvas's local units to window pixels (y down), as of the last layout.</summary>
    public Matrix4x4 CanvasToWindow => _canvasToWindow;

    /// <summary>How many times the canvas walked its tree and rebuilt its drawing (frames with no change reuse the last).</summary>
    public int BatchRebuildCount { get; private set; }

    /// <summary>Backend calls for quads one frame of this canvas makes, as of the last rebuild.</summary>
    public int DrawCallCount => _batch.QuadCalls;

    /// <summary>How many times changes were applied in place, without a walk.</summary>
    internal int PartialUpdateCount { get; private set; }

    /// <summary>How many times the batch was compacted without a walk (calls split by updates in place merged again).</summary>
    internal int CompactionCount { get; private set; }

    /// <summary>Objects visited and graphics rewritten by the last update in place.</summary>
    internal (int Visited, int Rewritten) LastPartialUpdate { get; private set; }

    /// <summary>Enabled root canvases, back to front.</summary>
    public static IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            SortRoots();
            return Sorted;
        }
    }

    /// <summary>Brings every root canvas's layout up to date now (without drawing).</summary>
    public static void ForceUpdateCanvases()
    {
        SortRoots();
        foreach (var c in Sorted)
        {
            c.Walk();
        }
    }

    /// <summary>Makes sure the object has a rectangle transform.</summary>
    protected internal override void Awake() => RectTransforms.Ensure(SceneObject);

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        var world = World.Current;
        if (!ReferenceEquals(_hookedWorld, world))
        {
            if (_hookedWorld != null)
            {
                _hookedWorld.Draw -= DrawAll;
            }

            EnabledCanvases.Clear();
            world.Draw += DrawAll;
            _hookedWorld = world;
        }

        EnabledCanvases.Add(this);
        MarkChanged();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        EnabledCanvases.Remove(this);
        MarkChanged();
    }

    // Where a canvas lies among the cameras' passes: the world renderer orders them again.
    private static void Placed<T>(ref T field, T value)
    {
        field = value;
        RenderState.Changed();
    }

    /// <summary>Tells every canvas that something it draws may have changed: the next frame walks its tree again.</summary>
    internal static void MarkChanged() => _changeVersion++;

    /// <summary>Forgets the drawing: the next frame walks and writes every graphic afresh, trusting nothing of the last build.</summary>
    internal void Invalidate()
    {
        _built = false;
        _buildStamp = ++_lastStamp;
        ClearPatches();
        ClearLayouts();
        ClearShowing();
    }

    /// <summary>True when <paramref name="stamp"/> names this canvas's current drawing.</summary>
    internal bool IsCurrentBuild(int stamp) => _built && stamp == _buildStamp;

    /// <summary>
    /// True when an element about to be shown or hidden can be in place, by its graphics' own patches: it was laid out in
    /// its canvas's current drawing (or hidden at it, then it is laid out when it shows), its parent's layout group (if
    /// any) does not arrange it, and nothing in it clips, arranges or is a canvas. The caller then leaves the change out
    /// of the tree's shape.
    /// </summary>
    internal static bool ClaimActivation(SceneObject o)
    {
        if (o.Transform is not RectTransform rt || rt.DrawnBy is not { } canvas || !canvas.IsCurrentBuild(rt.DrawnStamp) ||
            ReferenceEquals(o, canvas.SceneObject) || (rt.ParentRectTransform is { } parent && HasActiveLayoutGroup(parent)) ||
            !IsPlain(o))
        {
            return false;
        }

        canvas._activationsInPlace = true;
        if (rt.DrawnMarker >= 0 && !rt.QueuedForShowing)
        {
            // Hidden when the canvas built: laid out and drawn in place next frame if it is shown by then.
            rt.QueuedForShowing = true;
            canvas._showing.Add(rt);
        }

        return true;
    }

    /// <summary>
    /// True when an object lies in a hidden element queued to be shown in place by its canvas: what changes in it
    /// meanwhile (its graphics switched on, rectangles set up) is laid out and built when that element is.
    /// </summary>
    internal static bool WillShowInPlace(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.Transform is RectTransform { QueuedForShowing: true, DrawnBy: { } canvas } rt && canvas.IsCurrentBuild(rt.DrawnStamp))
            {
                return true;
            }
        }

        return false;
    }

    // No mask, layout group or canvas anywhere in the subtree: showing or hiding it changes no clip and no arrangement.
    private static bool IsPlain(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            if (c is RectMask or LayoutGroup or Canvas)
            {
                return false;
            }
        }

        foreach (var child in o.ChildList)
        {
            if (!IsPlain(child))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Queues a rectangle of the current drawing that moved or resized, to be laid out again in place next frame.</summary>
    internal void QueueLayout(RectTransform rt)
    {
        if (!rt.QueuedForLayout)
        {
            rt.QueuedForLayout = true;
            _layouts.Add(rt);
        }
    }

    /// <summary>Queues a graphic of the current drawing whose own mesh, colour or tint changed, to be patched in place next frame.</summary>
    internal void QueuePatch(Graphic graphic)
    {
        if (!graphic.QueuedForPatch)
        {
            graphic.QueuedForPatch = true;
            _patches.Add(graphic);
        }
    }

    private static void DrawAll(IGraphics graphics)
    {
        SortRoots();
        foreach (var c in Sorted)
        {
            // A camera-space canvas draws in its camera's pass, among the world at its plane distance.
            if (c.EventCamera == null)
            {
                c.Render(graphics);
            }
        }
    }

    /// <summary>Fills <paramref name="into"/> with the enabled root canvases that lie in front of a camera, back to front.</summary>
    internal static void CameraCanvases(List<Canvas> into)
    {
        into.Clear();
        if (EnabledCanvases.Count == 0)
        {
            // None to sort (every reader of the sorted list sorts it again first).
            return;
        }

        SortRoots();
        foreach (var c in Sorted)
        {
            if (c.EventCamera != null)
            {
                into.Add(c);
            }
        }
    }

    /// <summary>Draws this camera-space canvas (the world renderer calls it in its camera's pass).</summary>
    internal void RenderInCameraPass(IGraphics graphics) => Render(graphics);

    private static void SortRoots()
    {
        Sorted.Clear();
        foreach (var c in EnabledCanvases)
        {
            if (c.IsDestroyed || !c.IsRoot)
            {
                continue;
            }

            // Stable insertion: camera canvases behind overlays, then by sorting order, then by enabling order.
            int i = Sorted.Count;
            while (i > 0 && Compare(Sorted[i - 1], c) > 0)
            {
                i--;
            }

            Sorted.Insert(i, c);
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int modeA = a.EventCamera == null ? 1 : 0, modeB = b.EventCamera == null ? 1 : 0;
        return modeA != modeB ? modeA.CompareTo(modeB) : a.SortingOrder.CompareTo(b.SortingOrder);
    }

    // Layout only (no meshes, no drawing): the next frame still walks, as nothing of its drawing was built.
    private void Walk()
    {
        if (Place(out _, out _) is { } rt)
        {
            _graphics.Clear();
            _depth = 0;
            Visit(SceneObject, rt, rt.Rect, _canvasToWindow, null, false);
        }
    }

    private void Render(IGraphics graphics)
    {
        if (Place(out int width, out int height) is not { } rt)
        {
            return;
        }

        // The cheap checks first; the tree comparison only after some tree changed shape, as it visits every object.
        bool unchanged = _built && _builtVersion == _changeVersion && width == _builtWidth && height == _builtHeight &&
            ScaleFactor == _builtScale && _canvasToWindow.Equals(_builtCanvasToWindow) && !_batch.IsStale() &&
            !_batch.IsFragmented(_builtSteps, _builtVertices) && _snapshot.PlainTransformsMatch();
        if (unchanged && _builtStructure != SceneObject.StructureVersion)
        {
            // Elements shown or hidden in place left the recorded shape behind: any other change of shape walks.
            unchanged = !_activationsInPlace && _snapshot.Matches(SceneObject);
            if (unchanged)
            {
                _builtStructure = SceneObject.StructureVersion;
            }
        }

        if (unchanged && (_layouts.Count > 0 || _patches.Count > 0 || _showing.Count > 0))
        {
            // Only elements' own places or looks changed, or hidden ones were shown: each is rewritten where it lies
            // (or laid out and put in line), unless it cannot be.
            LastPartialUpdate = default;
            unchanged = Show() && Relayout() && Patch() && !_batch.IsStale();
            if (unchanged && (_batch.NeedsCompaction || _batch.IsFragmented(_builtSteps, _builtVertices)))
            {
                Compact();
            }

            PartialUpdateCount += unchanged ? 1 : 0;
        }

        if (!unchanged)
        {
            Rebuild(rt, width, height);
            // A glyph atlas that grew during the walk moved texture coordinates taken before it grew.
            if (_batch.IsStale())
            {
                Rebuild(rt, width, height);
            }
        }

        _batch.Draw(graphics, _canvasToWindow, _windowHeight);
    }

    private void Rebuild(RectTransform rt, int width, int height)
    {
        // Read before the walk: a change made during it (a mesh modifier asking again) shows in the next frame.
        _builtVersion = _changeVersion;
        _builtStructure = SceneObject.StructureVersion;
        _activationsInPlace = false;
        ClearPatches();
        ClearLayouts();
        ClearShowing();
        _graphics.Clear();
        _followers.Clear();
        _order.Clear();
        _firstReplaced = int.MaxValue;
        _batch.Clear();
        _snapshot.Clear();
        _depth = 0;
        // Stamps are unique across canvases: a graphic moved to another canvas never passes for one of its builds.
        _previousStamp = _buildStamp;
        _buildStamp = ++_lastStamp;
        _built = true;
        Visit(SceneObject, rt, rt.Rect, _canvasToWindow, null, true);
        _builtWidth = width;
        _builtHeight = height;
        _builtScale = ScaleFactor;
        _builtCanvasToWindow = _canvasToWindow;
        _builtSteps = _batch.StepCount;
        _builtVertices = _batch.VertexCount;
        BatchRebuildCount++;
    }

    // Writes the batch afresh from the graphics as they were last patched, in the build's order: split calls merge
    // again and runs moved to the end come back in line, with no layout, no meshes and no walk of the tree.
    private void Compact()
    {
        // Everything before the first graphic whose run moved, changed length or emptied is still as it was written.
        // From there on, graphics whose runs lie as they were written only move, each stretch of them between two
        // replaced graphics as one block; the replaced ones are written afresh where they go.
        int from = OutsideClips(Math.Min(_firstReplaced, _order.Count));
        if (from < _order.Count)
        {
            var first = _order[from];
            MoveUntouchedRuns(from, first.Start);
            _batch.Truncate(first.Steps, first.Start);
        }

        for (int i = from; i < _order.Count; i++)
        {
            var (graphic, hidden, clip, pop, start, _) = _order[i];
            _order[i] = (graphic, hidden, clip, pop, _batch.VertexCount, _batch.StepCount);
            if (graphic != null)
            {
                if (graphic.AwaitsRebatch)
                {
                    graphic.AwaitsRebatch = false;
                    graphic.Rebatch(_batch);
                }
                else
                {
                    graphic.Reseat(_batch, _batch.VertexCount - start);
                }
            }
            else if (pop)
            {
                _batch.PopClip();
            }
            else if (hidden == null)
            {
                _batch.PushClip(clip!.Value);
            }
        }

        _firstReplaced = int.MaxValue;
        _batch.Compacted();
        _builtSteps = _batch.StepCount;
        _builtVertices = _batch.VertexCount;
        CompactionCount++;
    }

    // Moves the runs of the graphics from order index `from` on that are not to be written afresh to where the
    // compaction puts them (the first of them at vertex `start` or after), in blocks of neighbours that move alike.
    // Blocks moving back go first, front to back, then blocks moving on, back to front: no block is overwritten before
    // it moved (the new places keep the old order, so a block moving back never reaches one before it still to move
    // on), and the graphics written afresh afterwards fill only places no block takes.
    private void MoveUntouchedRuns(int from, int start)
    {
        _moves.Clear();
        int at = start, blockFrom = -1, blockTo = -1, blockCount = 0;
        for (int i = from; i < _order.Count; i++)
        {
            if (_order[i].Graphic is not { } graphic)
            {
                continue;
            }

            if (graphic.AwaitsRebatch)
            {
                at += graphic.RebatchedVertexCount();
                continue;
            }

            int count = graphic.PlacedVertexCount;
            if (count == 0)
            {
                continue;
            }

            int old = graphic.BatchStart;
            if (blockCount > 0 && old == blockFrom + blockCount && at == blockTo + blockCount)
            {
                blockCount += count;
            }
            else
            {
                if (blockCount > 0 && blockFrom != blockTo)
                {
                    _moves.Add((blockFrom, blockTo, blockCount));
                }

                (blockFrom, blockTo, blockCount) = (old, at, count);
            }

            at += count;
        }

        if (blockCount > 0 && blockFrom != blockTo)
        {
            _moves.Add((blockFrom, blockTo, blockCount));
        }

        foreach (var (oldStart, newStart, count) in _moves)
        {
            if (newStart < oldStart)
            {
                _batch.MoveVertices(oldStart, newStart, count);
            }
        }

        for (int m = _moves.Count - 1; m >= 0; m--)
        {
            var (oldStart, newStart, count) = _moves[m];
            if (newStart > oldStart)
            {
                _batch.MoveVertices(oldStart, newStart, count);
            }
        }
    }

    // A point of the order inside a clip moves back to where its outermost clip starts: a clip that drew nothing when
    // it was written has no step, so the counts noted inside it do not describe the batch.
    private int OutsideClips(int from)
    {
        if (from >= _order.Count || (_order[from].Graphic?.BatchClip ?? _order[from].Clip) == null)
        {
            return from;
        }

        int depth = 0;
        for (int i = from - 1; i >= 0; i--)
        {
            var (graphic, hidden, clip, pop, _, _) = _order[i];
            if (pop)
            {
                depth++;
            }
            else if (graphic == null && hidden == null)
            {
                if (depth == 0)
                {
                    from = i;
                }
                else
                {
                    depth--;
                }
            }
            else if (depth == 0 && (graphic?.BatchClip ?? clip) == null)
            {
                // Drawn unclipped: no clip encloses what follows it.
                break;
            }
        }

        return from;
    }

    // Notes a graphic whose run no longer lies where the build or the last compaction wrote it.
    private void NoteReplaced(Graphic graphic)
    {
        if (graphic.RunReplaced)
        {
            graphic.RunReplaced = false;
            graphic.AwaitsRebatch = true;
            _firstReplaced = Math.Min(_firstReplaced, graphic.OrderIndex);
        }
    }

    // Lays queued rectangles out again where they lie, each with its subtree; false when one cannot be (then the tree is walked).
    private bool Relayout()
    {
        if (_layouts.Count == 0)
        {
            return true;
        }

        // Taken off the queue first: rectangles a layout group moves meanwhile wait for the next frame.
        (_layouts, _layingOut) = (_layingOut, _layouts);
        foreach (var rt in _layingOut)
        {
            rt.QueuedForLayout = false;
        }

        bool ok = true;
        for (int i = 0; i < _layingOut.Count && ok; i++)
        {
            var rt = _layingOut[i];
            if (rt.IsDestroyed || !IsCurrentBuild(rt.DrawnStamp))
            {
                // Gone, or not drawn in this build (switched off): the tree comparison or a walk answers for it.
                ok = rt.IsDestroyed;
                continue;
            }

            if (!rt.SceneObject.ActiveInHierarchy)
            {
                // Hidden in place: nothing of it draws now, and showing it again walks, laying it out then.
                rt.DrawnStamp = -1;
                continue;
            }

            // A group places its children by their sizes: a child's change re-arranges the group's whole content.
            var root = rt;
            while (root.ParentRectTransform is { } up && HasActiveLayoutGroup(up))
            {
                root = up;
            }

            if (root.ParentRectTransform is not { } parent || !IsCurrentBuild(parent.DrawnStamp) || ReferenceEquals(root, RectTransform))
            {
                ok = false;
                continue;
            }

            var rect = root.UpdateLayout(parent.DrawnRect);
            ok = Repatch(root.SceneObject, root, rect, Compose(root, parent.DrawnToWindow));
        }

        _layingOut.Clear();
        return ok;
    }

    // Notes a hidden element at its place in the order of drawing: shown in place, it is laid out and drawn there.
    private void AddMarker(RectTransform hidden, RectF? clip)
    {
        hidden.DrawnBy = this;
        hidden.DrawnStamp = _buildStamp;
        hidden.DrawnMarker = _order.Count;
        _order.Add((null, hidden, clip, false, _batch.VertexCount, _batch.StepCount));
    }

    // Lays out hidden elements that were shown, each with its subtree, and puts their graphics in the order where the
    // element's marker stood; the compaction that follows writes them in line. False when one cannot be (then the tree is walked).
    private bool Show()
    {
        if (_showing.Count == 0)
        {
            return true;
        }

        (_showing, _layingOut) = (_layingOut, _showing);
        foreach (var rt in _layingOut)
        {
            rt.QueuedForShowing = false;
        }

        // Later markers first: putting graphics in the order moves only what lies after them.
        _layingOut.Sort(static (a, b) => b.DrawnMarker.CompareTo(a.DrawnMarker));
        bool ok = true;
        for (int i = 0; i < _layingOut.Count && ok; i++)
        {
            var rt = _layingOut[i];
            if (!rt.IsDestroyed && rt.DrawnMarker >= 0 && IsCurrentBuild(rt.DrawnStamp) && !rt.SceneObject.ActiveInHierarchy)
            {
                // Hidden again before it drew: it keeps its marker.
                continue;
            }

            ok = !rt.IsDestroyed && rt.DrawnMarker >= 0 && IsCurrentBuild(rt.DrawnStamp) && ShowAtMarker(rt);
        }

        _layingOut.Clear();
        return ok;
    }

    private bool ShowAtMarker(RectTransform rt)
    {
        int at = rt.DrawnMarker;
        if (at >= _order.Count || !ReferenceEquals(_order[at].Hidden, rt) || rt.ParentRectTransform is not { } parent ||
            !IsCurrentBuild(parent.DrawnStamp) || parent.DrawnMarker >= 0 || HasActiveLayoutGroup(parent))
        {
            return false;
        }

        // The graphics drawn before the marker tell where the shown ones go among the canvas's graphics.
        int depth = 0;
        for (int i = at - 1; i >= 0; i--)
        {
            if (_order[i].Graphic is { } before)
            {
                if (before.Depth < 0 || before.Depth >= _graphics.Count || !ReferenceEquals(_graphics[before.Depth], before))
                {
                    return false;
                }

                depth = before.Depth + 1;
                break;
            }
        }

        var marker = _order[at];
        _enlisted.Clear();
        _enlistedGraphics.Clear();
        var rect = rt.UpdateLayout(parent.DrawnRect);
        if (!Enlist(rt.SceneObject, rt, rect, Compose(rt, parent.DrawnToWindow), marker.Clip, marker.Start, marker.Steps))
        {
            return false;
        }

        _order.RemoveAt(at);
        _order.InsertRange(at, _enlisted);
        for (int i = at; i < _order.Count; i++)
        {
            var entry = _order[i];
            if (entry.Graphic != null)
            {
                entry.Graphic.OrderIndex = i;
            }
            else if (entry.Hidden != null)
            {
                entry.Hidden.DrawnMarker = i;
            }
        }

        _graphics.InsertRange(depth, _enlistedGraphics);
        for (int i = depth; i < _graphics.Count; i++)
        {
            _graphics[i].Depth = i;
        }

        _enlisted.Clear();
        _enlistedGraphics.Clear();
        // The compaction writes the shown graphics (they await it) and moves what follows them.
        _firstReplaced = Math.Min(_firstReplaced, at);
        _batch.RequestCompaction();
        return true;
    }

    // The walk of a shown subtree: the same layout as Visit, graphics taken into the build with no place yet, hidden
    // children noted as markers; false when it holds what cannot be shown in place (a clip, a layout group, a canvas,
    // a plain transform).
    private bool Enlist(SceneObject o, RectTransform rt, RectF rect, in Matrix4x4 toWindow, RectF? clip, int start, int steps)
    {
        var visits = LastPartialUpdate;
        LastPartialUpdate = (visits.Visited + 1, visits.Rewritten);
        var parts = ElementParts.Of(o);
        if (parts.Mask != null || parts.Layout != null || parts.HasCanvas)
        {
            return false;
        }

        var graphic = parts.Graphic;

        rt.DrawnBy = this;
        rt.DrawnStamp = _buildStamp;
        rt.DrawnToWindow = toWindow;
        rt.DrawnRect = rect;
        rt.DrawnMarker = -1;
        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            if (!ReferenceEquals(graphic.Canvas, this))
            {
                graphic.Canvas = this;
            }

            graphic.EnsureMesh(rect, ScaleFactor);
            graphic.Enlist(_buildStamp, rect, toWindow, clip);
            graphic.AwaitsRebatch = true;
            _enlisted.Add((graphic, null, null, false, start, steps));
            _enlistedGraphics.Add(graphic);
            if (graphic.FollowsOthers)
            {
                _followers.Add(graphic);
            }

            var counts = LastPartialUpdate;
            LastPartialUpdate = (counts.Visited, counts.Rewritten + 1);
        }

        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed)
            {
                continue;
            }

            if (child.Transform is not RectTransform crt)
            {
                return false;
            }

            if (!child.ActiveInHierarchy)
            {
                crt.DrawnBy = this;
                crt.DrawnStamp = _buildStamp;
                _enlisted.Add((null, crt, clip, false, start, steps));
                continue;
            }

            var childRect = crt.UpdateLayout(rect);
            if (!Enlist(child, crt, childRect, Compose(crt, toWindow), clip, start, steps))
            {
                return false;
            }
        }

        return true;
    }

    private void ClearShowing()
    {
        foreach (var rt in _showing)
        {
            rt.QueuedForShowing = false;
        }

        _showing.Clear();
    }

    private static bool HasActiveLayoutGroup(RectTransform rt)
    {
        foreach (var c in rt.SceneObject.ComponentList)
        {
            if (c is LayoutGroup { IsActiveAndEnabled: true } && !c.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    // The walk of one subtree laid out again in place: the same layout as Visit, graphics rewritten where they lie.
    private bool Repatch(SceneObject o, RectTransform rt, RectF rect, in Matrix4x4 toWindow)
    {
        var visits = LastPartialUpdate;
        LastPartialUpdate = (visits.Visited + 1, visits.Rewritten);
        var parts = ElementParts.Of(o);
        if (parts.HasActiveMask)
        {
            // Its clip and everything clipped by it would move: a walk redoes them.
            return false;
        }

        var (graphic, layout) = (parts.Graphic, parts.Layout);

        if (layout != null && layout.IsActiveAndEnabled)
        {
            layout.Arrange(rt, rect);
            rect = rt.Rect;
        }

        rt.DrawnToWindow = toWindow;
        rt.DrawnRect = rect;
        // A graphic switched off is given its new place too: it shows there again.
        if (graphic != null && (graphic.IsActiveAndEnabled || IsCurrentBuild(graphic.BatchStamp)))
        {
            bool patched = graphic.TryPatch(_batch, _buildStamp, rect, toWindow, ScaleFactor);
            NoteReplaced(graphic);
            if (!patched)
            {
                return false;
            }

            var counts = LastPartialUpdate;
            LastPartialUpdate = (counts.Visited, counts.Rewritten + 1);
        }

        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy || child.IsDestroyed)
            {
                // Hidden in place, it is not laid out with the rest: showing it again walks.
                if (child.Transform is RectTransform hidden)
                {
                    hidden.DrawnStamp = -1;
                }

                continue;
            }

            if (child.Transform is not RectTransform crt)
            {
                return false;
            }

            var childRect = crt.UpdateLayout(rect);
            if (!Repatch(child, crt, childRect, Compose(crt, toWindow)))
            {
                return false;
            }
        }

        return true;
    }

    private void ClearLayouts()
    {
        foreach (var rt in _layouts)
        {
            rt.QueuedForLayout = false;
        }

        _layouts.Clear();
    }

    private bool Patch()
    {
        // Taken off the queue first: a graphic that asks again while patched (a mesh modifier) waits for the next frame.
        (_patches, _patching) = (_patching, _patches);
        foreach (var g in _patching)
        {
            g.QueuedForPatch = false;
        }

        // Many at once: runs that change length are written by one compaction rather than each split out on its own.
        _batch.Deferring = _patching.Count > DeferredPatches;
        bool ok = true;
        for (int i = 0; i < _patching.Count && ok; i++)
        {
            ok = _patching[i].IsDestroyed || _patching[i].TryPatch(_batch, _buildStamp);
            NoteReplaced(_patching[i]);
        }

        _batch.Deferring = false;

        var counts = LastPartialUpdate;
        LastPartialUpdate = (counts.Visited, counts.Rewritten + _patching.Count);

        // Graphics that follow others (a caret after its label) see whether what they follow was rebuilt.
        for (int i = 0; i < _followers.Count && ok; i++)
        {
            ok = _followers[i].IsDestroyed || _followers[i].TryPatch(_batch, _buildStamp);
            NoteReplaced(_followers[i]);
        }

        _patching.Clear();
        return ok;
    }

    private void ClearPatches()
    {
        foreach (var g in _patches)
        {
            g.QueuedForPatch = false;
        }

        _patches.Clear();
    }

    // Places the root for the window and computes its matrices; null when there is no window to draw into.
    private RectTransform? Place(out int width, out int height)
    {
        var backend = World.Current.Backend;
        width = backend?.Width ?? Screen.Width;
        height = backend?.Height ?? Screen.Height;
        if (width <= 0 || height <= 0)
        {
            return null;
        }

        var rt = RectTransform;
        // A camera-space canvas fills its camera's viewport, an overlay the window.
        var fit = EventCamera?.PixelRect ?? new RectF(0, 0, width, height);
        if (fit.Width <= 0 || fit.Height <= 0)
        {
            return null;
        }

        PlaceRoot(rt, (int)fit.Width, (int)fit.Height);
        _windowHeight = height;
        // Window pixels are y down: x' = x, y' = h·w − y (homogeneous, so perspective cameras work too).
        var flip = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, height, 0, 1);
        var camera = EventCamera;
        _worldToWindow = camera == null ? flip : camera.WorldToScreenMatrix * flip;
        var rootWorld = rt.LocalToWorldMatrix;
        _canvasToWindow = rootWorld * _worldToWindow;
        return rt;
    }

    private float ScreenScale(int width, int height)
    {
        float byWidth = width / ReferenceResolution.X, byHeight = height / ReferenceResolution.Y;
        return ScreenMatch switch
        {
            CanvasScreenMatch.Expand => MathF.Min(byWidth, byHeight),
            CanvasScreenMatch.Shrink => MathF.Max(byWidth, byHeight),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(byWidth), MathF.Log2(byHeight), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }

    private void PlaceRoot(RectTransform rt, int width, int height)
    {
        float scale = ScaleMode == CanvasScaleMode.ScaleWithScreenSize && ReferenceResolution.X > 0 && ReferenceResolution.Y > 0
            ? ScreenScale(width, height)
            : MathF.Max(1e-4f, ConstantScaleFactor);
        ScaleFactor = scale;
        rt.SizeDelta = new Vector2(width / scale, height / scale);
        rt.Pivot = new Vector2(0.5f);

        Vector3 position;
        Quaternion rotation;
        float unit;
        var camera = EventCamera;
        if (camera == null)
        {
            position = new Vector3(width / 2f, height / 2f, 0);
            rotation = Quaternion.Identity;
            unit = scale;
        }
        else
        {
            var ct = camera.Transform;
            position = ct.Position + camera.Forward * PlaneDistance;
            rotation = ct.Rotation;
            float viewHeight = camera.Orthographic ? 2f * camera.OrthographicSize : 2f * PlaneDistance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            unit = viewHeight / height * scale;
        }

        if (rt.Position != position)
        {
            rt.Position = position;
        }

        if (rt.Rotation != rotation)
        {
            rt.Rotation = rotation;
        }

        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(unit / parentScale.X, unit / parentScale.Y, unit / parentScale.Z);
        if (rt.LocalScale != local)
        {
            rt.LocalScale = local;
        }
    }

    // toWindow maps the object's local units straight to window pixels; it is composed top-down in one pass.
    private void Visit(SceneObject o, RectTransform? rt, RectF rect, in Matrix4x4 toWindow, RectF? clip, bool build)
    {
        if (build)
        {
            _snapshot.AddActive(o);
        }

        var parts = ElementParts.Of(o);
        var (graphic, mask, layout) = (parts.Graphic, parts.Mask, parts.Layout);

        if (layout != null && rt != null && layout.IsActiveAndEnabled)
        {
            layout.Arrange(rt, rect);
            // A group that fits its content may have resized itself.
            rect = rt.Rect;
        }

        if (build && rt != null)
        {
            // What laying this rectangle out again in place starts from.
            rt.DrawnBy = this;
            rt.DrawnStamp = _buildStamp;
            rt.DrawnToWindow = toWindow;
            rt.DrawnRect = rect;
            rt.DrawnMarker = -1;
        }

        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            if (!ReferenceEquals(graphic.Canvas, this))
            {
                graphic.Canvas = this;
            }

            graphic.Depth = _depth++;
            _graphics.Add(graphic);
            if (build)
            {
                graphic.EnsureMesh(rect, ScaleFactor);
                graphic.OrderIndex = _order.Count;
                _order.Add((graphic, null, null, false, _batch.VertexCount, _batch.StepCount));
                graphic.AddTo(_batch, rect, toWindow, clip, _buildStamp, _previousStamp);
                if (graphic.FollowsOthers)
                {
                    _followers.Add(graphic);
                }

            }
        }

        bool pushed = false;
        if (mask != null && mask.IsActiveAndEnabled)
        {
            var windowRect = WindowBounds(rect, toWindow);
            clip = clip is { } outer ? outer.Intersect(windowRect) : windowRect;
            if (build)
            {
                _order.Add((null, null, windowRect, false, _batch.VertexCount, _batch.StepCount));
                _batch.PushClip(windowRect);
                pushed = true;
            }
        }

        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy || child.IsDestroyed)
            {
                if (build)
                {
                    _snapshot.AddInactive(child);
                    if (!child.IsDestroyed && child.Transform is RectTransform hidden)
                    {
                        AddMarker(hidden, clip);
                    }
                }

                continue;
            }

            var t = child.Transform;
            RectF childRect;
            var crt = t as RectTransform;
            childRect = crt != null ? crt.UpdateLayout(rect) : default;
            Visit(child, crt, childRect, Compose(t, toWindow), clip, build);
        }

        if (pushed)
        {
            _order.Add((null, null, null, true, _batch.VertexCount, _batch.StepCount));
            _batch.PopClip();
        }
    }

    private static Matrix4x4 Compose(Transform t, in Matrix4x4 parent)
    {
        var p = t.LocalPosition;
        var r = t.LocalRotation;
        var s = t.LocalScale;
        if (r.IsIdentity && s == Vector3.One)
        {
            // A pure translation only moves the parent's origin row: no full product needed.
            var m = parent;
            m.M41 += p.X * parent.M11 + p.Y * parent.M21 + p.Z * parent.M31;
            m.M42 += p.X * parent.M12 + p.Y * parent.M22 + p.Z * parent.M32;
            m.M43 += p.X * parent.M13 + p.Y * parent.M23 + p.Z * parent.M33;
            m.M44 += p.X * parent.M14 + p.Y * parent.M24 + p.Z * parent.M34;
            return m;
        }

        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p) * parent;
    }

    private static RectF WindowBounds(in RectF rect, in Matrix4x4 m)
    {
        Span<Vector2> corners = [new(rect.X, rect.Y), new(rect.X, rect.YMax), new(rect.XMax, rect.YMax), new(rect.XMax, rect.Y)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var h = Vector4.Transform(new Vector4(c, 0, 1), m);
            float x = h.X / h.W, y = h.Y / h.W;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }

        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }
}
