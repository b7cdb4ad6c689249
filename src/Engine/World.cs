using System.Runtime.InteropServices;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.Scenes;
using Rookery.Engine.Scheduling;

namespace Rookery.Engine;

/// <summary>
/// The running game: every scene object, the frame loop, the clock, the scheduler and the backend.
/// One world is current at a time; the static services (Time, Input, SceneObject.Find…) read it.
/// </summary>
public sealed class World : IDisposable
{
    /// <summary>
    /// Set by the constructor and again by each Step, so the static services see the world that was
    /// built or stepped last.
    /// </summary>
    private static World? _current;

    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Holds woken behaviours in the order they woke, which is also the order RunPass calls them.
    /// Disabling one leaves it in the list, where RunPass skips it through Runnable; only Compact
    /// takes entries out.
    /// </summary>
    private readonly List<Behaviour> _updates = new();
    private readonly List<Behaviour> _lateUpdates = new();
    private readonly List<Behaviour> _fixedUpdates = new();
    private readonly List<Component> _awake = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    /// <summary>
    /// A depth rather than a flag, so batches can nest. While it is above zero, OnComponentAdded
    /// and Propagate call no lifecycle hooks.
    /// </summary>
    private int _suspendActivation;
    private bool _needsCompact;
    private bool _inFrame;

    /// <summary>Makes a world and makes it current.</summary>
    public World(IBackend? backend = null)
    {
        Backend = backend;
        // The scheduler and the scene state receive this world before _current is set, so their
        // constructors cannot count on finding it through World.Current.
        Scheduler = new Scheduler(this);
        Input = new InputState(backend?.Input);
        Scenes = new SceneManagerState(this);
        _current = this;
        Log.SetMainThread();
    }

    /// <summary>The current world.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no world is running");

    /// <summary>True when a world is current.</summary>
    public static bool HasCurrent => _current != null;

    /// <summary>The window backend, or null for a pure-logic world.</summary>
    public IBackend? Backend { get; }

    /// <summary>The clock the frame loop advances.</summary>
    public Clock Clock { get; } = new();

    /// <summary>The task scheduler.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>What moved or changed look since the world renderer last drew.</summary>
    internal Rendering.RenderChanges RenderChanges { get; } = new();

    /// <summary>Per-frame input state.</summary>
    public InputState Input { get; }

    /// <summary>Who takes the keyboard for itself this moment (a focused text field).</summary>
    public KeyboardFocus Keyboard { get; } = new();

    /// <summary>Scene loading state.</summary>
    public SceneManagerState Scenes { get; }

    /// <summary>Set by a quit request; the frame loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True between the start and the end of <see cref="Step"/>.</summary>
    public bool InFrame => _inFrame;

    /// <summary>The <see cref="System.Diagnostics.Stopwatch"/> timestamp at which the current (or last) frame began.</summary>
    public long FrameStartTimestamp { get; private set; }

    /// <summary>Root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised after LateUpdate with the graphics of the backend, to draw the frame.</summary>
    public event Action<IGraphics>? Draw;

    /// <summary>Raised at the end of every frame, after the end-of-frame waits and destructions.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised at the start of every frame, after the clock and input advanced and before the frame's first Start.</summary>
    public event Action? FrameStarted;

    /// <summary>Raised each frame before <see cref="Draw"/>: the world's cameras draw here, under every canvas.</summary>
    public event Action<IGraphics>? DrawWorld;

    /// <summary>Raised after each fixed step's FixedUpdates (a physics world steps here).</summary>
    public event Action? FixedStepEnded;

    internal List<SceneObject> RootList => _roots;

    /// <summary>Asks the loop to stop after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        _current = this;
        _inFrame = true;
        FrameStartTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaledDelta;
        clock.UnscaledTime += unscaledDelta;
        float scaled = Math.Min(unscaledDelta, clock.MaximumDeltaTime) * clock.TimeScale;
        clock.DeltaTime = scaled;
        Log.DispatchPending();
        Input.BeginFrame(Backend);
        if (FrameStarted != null)
        {
            try
            {
                FrameStarted();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        RunStarts();
        clock.FixedAccumulator += scaled;
        clock.InFixedStep = true;
        while (clock.FixedAccumulator >= clock.FixedDeltaTime - 1e-7)
        {
            clock.FixedAccumulator -= clock.FixedDeltaTime;
            clock.FixedTime += clock.FixedDeltaTime;
            clock.FixedStepCount++;
            RunPass(_fixedUpdates, FrameHooks.FixedUpdate);
            FixedStepEnded?.Invoke();
            Scheduler.ResumeAfterFixedStep();
            RunStarts();
        }

        clock.InFixedStep = false;
        clock.Time += scaled;

        RunStarts();
        RunPass(_updates, FrameHooks.Update);
        Scheduler.ResumeAfterUpdate();
        Scenes.ActivateReady();
        RunPass(_lateUpdates, FrameHooks.LateUpdate);

        if (Backend != null && DrawWorld != null)
        {
            try
            {
                DrawWorld(Backend.Graphics);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        else
        {
            // Nobody takes the log of moves this frame: it must not keep destroyed objects alive.
            RenderChanges.Forget();
        }

        if (Backend != null && Draw != null)
        {
            try
            {
                Draw(Backend.Graphics);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        clock.EndOfFrameCount++;
        Scheduler.ResumeAtEndOfFrame();
        FlushDestroys();
        Scenes.RunQueuedLoad();
        Compact();
        _inFrame = false;
        try
        {
            FrameEnded?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Runs frames back to back with a fixed step (tests and deterministic runs).</summary>
    public void RunFrames(int count, float delta = 0.02f)
    {
        for (int i = 0; i < count && !QuitRequested; i++)
        {
            Step(delta);
        }
    }

    /// <summary>Tells every awake component that the app went to the background (true) or came back (false).</summary>
    public void SetApplicationPause(bool paused)
    {
        // The count is fixed first, so a component that wakes during these calls is not told. The
        // bool travels as the Guard argument, which lets the lambda stay static and capture
        // nothing.
        int count = _awake.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _awake[i];
            if (!c.IsDestroyed)
            {
                Guard(c, static (x, p) => x.OnApplicationPause(p), paused);
            }
        }
    }

    /// <summary>The active object with this name (depth first over roots), or at a path from a root; null when none.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Splits at the first slash only: "Hud/Panel/Title" looks for roots named "Hud" and
            // asks each for "Panel/Title". Several roots may share the name, so the search goes on
            // until one yields an active object. A path that fails is not retried as a plain name.
            var slash = nameOrPath.IndexOf('/');
            var rootName = nameOrPath[..slash];
            foreach (var root in _roots)
            {
                if (root.Name == rootName && !root.IsDestroyed)
                {
                    var found = root.FindChild(nameOrPath[(slash + 1)..]);
                    if (found is { ActiveInHierarchy: true })
                    {
                        return found;
                    }
                }
            }

            return null;
        }

        foreach (var root in _roots)
        {
            var found = FindByName(root, nameOrPath);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every active object, depth first.</summary>
    public List<SceneObject> AllActiveObjects()
    {
        var list = new List<SceneObject>();
        foreach (var root in _roots)
        {
            Collect(root, list);
        }

        return list;

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            // An inactive object ends the walk for its whole subtree, since nothing below it can
            // be active in the hierarchy.
            if (!o.ActiveInHierarchy || o.IsDestroyed)
            {
                return;
            }

            into.Add(o);
            foreach (var c in o.ChildList)
            {
                Collect(c, into);
            }
        }
    }

    /// <summary>Every live component of a type on active objects.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots)
        {
            list.AddRange(root.GetComponentsInChildren<T>());
        }

        return list;
    }

    /// <summary>Holds lifecycle calls back while a batch of objects is built (scene and template instantiation).</summary>
    public void SuspendActivation() => _suspendActivation++;

    /// <summary>Ends a batch and wakes the given roots' subtrees in hierarchy order.</summary>
    public void ResumeActivation(IEnumerable<SceneObject> builtRoots)
    {
        // Must pair with one SuspendActivation. Of two nested batches, the inner call lowers the
        // depth from 2 to 1 and wakes nothing; only the outer call reaches 0, so its roots must
        // also cover what the inner batch built.
        _suspendActivation--;
        if (_suspendActivation == 0)
        {
            foreach (var root in builtRoots.ToList())
            {
                if (!root.IsDestroyed)
                {
                    RefreshActive(root);
                }
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        // Walks a copy, because roots may leave the list while they are being destroyed.
        foreach (var root in _roots.ToList())
        {
            DestroyNow(root);
        }

        // Done after the roots are gone, so OnDestroy hooks can still use World.Current, and only
        // if no other world has become current since.
        if (_current == this)
        {
            _current = null;
        }
    }

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void OnComponentAdded(Component c)
    {
        // A component skipped here is not lost: Propagate wakes it when the batch ends or its
        // object becomes active.
        if (_suspendActivation > 0 || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        Wake(c);
        if (c is Behaviour b)
        {
            RefreshLive(b);
        }
    }

    internal void RefreshActive(SceneObject o)
    {
        // A root counts as having an active parent, so its own flag alone decides.
        bool parentActive = o.Parent == null || o.Parent.ActiveInHierarchy;
        Propagate(o, parentActive && o.ActiveSelf);
    }

    internal void RefreshLive(Behaviour b)
    {
        // Live is derived from these conditions and OnEnable or OnDisable fires only when the
        // result changes, so repeated calls are harmless. A behaviour that has not woken is never
        // live, which keeps Awake ahead of OnEnable.
        bool shouldLive = b.Awoken && !b.IsDestroyed && b.Enabled && b.SceneObject.ActiveInHierarchy;
        if (shouldLive == b.Live)
        {
            return;
        }

        // Stored before the hook runs, so a nested call from inside OnEnable or OnDisable compares
        // against the new state instead of firing the same hook again.
        b.Live = shouldLive;
        if (shouldLive)
        {
            Guard(b, static (x, _) => ((Behaviour)x).OnEnable(), false);
            // Live is read again because OnEnable may have disabled the behaviour. Started keeps
            // Start to one call, however often the behaviour is enabled later.
            if (!b.Started && !b.QueuedForStart && b.Live)
            {
                b.QueuedForStart = true;
                _startQueue.Add(b);
            }
        }
        else
        {
            Guard(b, static (x, _) => ((Behaviour)x).OnDisable(), false);
        }
    }

    internal void DestroyLater(SceneObject o)
    {
        // The flag keeps an object from being queued twice when it is destroyed several times in
        // one frame.
        if (!o.IsDestroyed && !o.PendingDestroy)
        {
            o.PendingDestroy = true;
            _pendingDestroy.Add(o);
        }
    }

    internal void DestroyLater(Component c)
    {
        if (c is Transform)
        {
            throw new InvalidOperationException("a transform is destroyed with its object");
        }

        if (!c.IsDestroyed && !c.PendingDestroy)
        {
            c.PendingDestroy = true;
            _pendingDestroy.Add(c);
        }
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        // First every live behaviour of the subtree is disabled, then every awake component hears OnDestroy
        // while the whole subtree is still usable, then all of it is marked destroyed.
        o.PendingDestroy = true;
        // Taken once, parents before children, so the passes below work on the same set of
        // objects.
        var subtree = new List<SceneObject>();
        Flatten(o, subtree);
        foreach (var x in subtree)
        {
            // Copied because a hook may add or remove components while the loop runs.
            foreach (var c in x.ComponentList.ToArray())
            {
                if (c is Behaviour b && b.Live)
                {
                    // Set directly because RefreshLive would do nothing here: the object is still
                    // active and not yet marked destroyed, so an enabled behaviour would count as
                    // rightly live.
                    b.Live = false;
                    Guard(b, static (y, _) => ((Behaviour)y).OnDisable(), false);
                }
            }
        }

        foreach (var x in subtree)
        {
            foreach (var c in x.ComponentList.ToArray())
            {
                if (c is Behaviour b)
                {
                    // Tasks are stopped before the behaviour's own OnDestroy, and for behaviours
                    // that never woke as well.
                    Scheduler.StopAll(b);
                }

                // A component that never woke gets no OnDestroy, so Awake and OnDestroy stay
                // paired.
                if (c.Awoken && !c.IsDestroyed)
                {
                    Guard(c, static (y, _) => y.OnDestroy(), false);
                }
            }
        }

        // Waits until the hooks have run, so OnDestroy still sees the object in its place in the
        // hierarchy.
        o.DetachFromParent();
        foreach (var x in subtree)
        {
            foreach (var c in x.ComponentList)
            {
                c.IsDestroyed = true;
            }

            x.IsDestroyed = true;
            // Only the flag changes here; going through Propagate is not needed, as OnDisable was
            // called above.
            x.SetActiveInHierarchy(false);
        }

        // The hook lists keep their destroyed entries for now, because RunPass may be walking one
        // of them. Compact removes them at the end of the frame.
        _needsCompact = true;
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.PendingDestroy = true;
        if (c is Behaviour b)
        {
            if (b.Live)
            {
                b.Live = false;
                Guard(b, static (y, _) => ((Behaviour)y).OnDisable(), false);
            }

            Scheduler.StopAll(b);
        }

        if (c.Awoken)
        {
            Guard(c, static (y, _) => y.OnDestroy(), false);
        }

        c.IsDestroyed = true;
        // Removed only after OnDestroy, so the hook can still reach its object and the components
        // beside it.
        c.SceneObject.RemoveComponent(c);
        _needsCompact = true;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return null;
        }

        if (o.Name == name)
        {
            return o;
        }

        foreach (var c in o.ChildList)
        {
            var found = FindByName(c, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static void Flatten(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.ChildList)
        {
            Flatten(c, into);
        }
    }

    private static void Guard<TArg>(Component c, Action<Component, TArg> call, TArg arg)
    {
        // Component hooks outside the frame passes go through here. The caller sets its state
        // flags before the call, so a hook that throws is logged and not tried again.
        try
        {
            call(c, arg);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Propagate(SceneObject o, bool active)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        bool was = o.ActiveInHierarchy;
        // Updated even while activation is suspended, so the flags are right when the batch ends.
        // It must precede the hooks, because RefreshLive reads it.
        o.SetActiveInHierarchy(active);
        if (_suspendActivation == 0)
        {
            if (active)
            {
                // Components added during another's Awake or OnEnable are handled by their own add call.
                var components = o.ComponentList.ToArray();
                foreach (var c in components)
                {
                    // Checked for each component, since an earlier Awake may have deactivated the
                    // object or destroyed a component.
                    if (!c.Awoken && !c.IsDestroyed && o.ActiveInHierarchy)
                    {
                        Wake(c);
                    }
                }

                // A second loop, so all the components in the copy have had their turn to wake
                // before the first OnEnable on this object.
                foreach (var c in components)
                {
                    if (c is Behaviour b && !b.IsDestroyed)
                    {
                        RefreshLive(b);
                    }
                }
            }
            else if (was)
            {
                // Reached only when the object goes from active to inactive. Its flag is already
                // false, so RefreshLive calls OnDisable on the live behaviours. Deactivating the
                // object also stops their tasks, which disabling a behaviour through RefreshLive
                // alone does not.
                foreach (var c in o.ComponentList.ToArray())
                {
                    if (c is Behaviour b)
                    {
                        RefreshLive(b);
                        Scheduler.StopAll(b);
                    }
                }
            }
        }

        foreach (var child in o.ChildList.ToArray())
        {
            Propagate(child, active && child.ActiveSelf);
        }
    }

    private void Wake(Component c)
    {
        // Set before Awake is called, so a nested Propagate does not wake the component a second
        // time.
        c.Awoken = true;
        _awake.Add(c);
        if (c is Behaviour b)
        {
            // Registers the behaviour only for the passes its Hooks name, so the others never
            // visit it.
            var hooks = b.Hooks;
            if ((hooks & FrameHooks.Update) != 0)
            {
                _updates.Add(b);
            }

            if ((hooks & FrameHooks.LateUpdate) != 0)
            {
                _lateUpdates.Add(b);
            }

            if ((hooks & FrameHooks.FixedUpdate) != 0)
            {
                _fixedUpdates.Add(b);
            }
        }

        Guard(c, static (x, _) => x.Awake(), false);
    }

    private void RunStarts()
    {
        // Count is read on each turn, so a behaviour enabled by another's Start is appended and
        // started in this same call.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            // Cleared even when Start is skipped, so a behaviour disabled while waiting can be
            // queued again when it is next enabled.
            b.QueuedForStart = false;
            if (b.Live && !b.Started)
            {
                b.Started = true;
                Guard(b, static (x, _) => ((Behaviour)x).Start(), false);
            }
        }

        _startQueue.Clear();
    }

    private static void RunPass(List<Behaviour> list, FrameHooks hook)
    {
        // A span over the list as it is now: behaviours added during the pass wait for the next frame,
        // and removals only happen at the end of the frame. The try sits outside the hot loop.
        var span = CollectionsMarshal.AsSpan(list);
        // Lives outside the try so the position survives an exception. If the behaviour at index 3
        // throws, it is logged, i becomes 4 and the outer loop enters the switch again from there.
        int i = 0;
        while (i < span.Length)
        {
            try
            {
                switch (hook)
                {
                    case FrameHooks.Update:
                        for (; i < span.Length; i++)
                        {
                            var b = span[i];
                            if (b.Runnable)
                            {
                                b.Update();
                            }
                        }

                        break;
                    case FrameHooks.LateUpdate:
                        for (; i < span.Length; i++)
                        {
                            var b = span[i];
                            if (b.Runnable)
                            {
                                b.LateUpdate();
                            }
                        }

                        break;
                    default:
                        for (; i < span.Length; i++)
                        {
                            var b = span[i];
                            if (b.Runnable)
                            {
                                b.FixedUpdate();
                            }
                        }

                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
                i++;
            }
        }
    }

    private void FlushDestroys()
    {
        // Reads Count each time, so objects queued by an OnDestroy hook are destroyed in the same
        // flush. An entry already destroyed along with its parent returns at once from DestroyNow.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case SceneObject o:
                    DestroyNow(o);
                    break;
                case Component c:
                    DestroyNow(c);
                    break;
            }
        }

        _pendingDestroy.Clear();
    }

    private void Compact()
    {
        if (!_needsCompact)
        {
            return;
        }

        // RemoveAll keeps the order of the remaining entries, so the call order does not change
        // between frames.
        _updates.RemoveAll(static b => b.IsDestroyed);
        _lateUpdates.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdates.RemoveAll(static b => b.IsDestroyed);
        _awake.RemoveAll(static c => c.IsDestroyed);
        _needsCompact = false;
    }
}
