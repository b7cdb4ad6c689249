using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Rookery.Engine.Scheduling;

namespace Rookery.Engine;

/// <summary>
/// A component with an enabled switch and per-frame moments. Order of moments: Awake, OnEnable, Start
/// (before its first frame), then each frame FixedUpdate (zero or more), Update, LateUpdate; OnDisable
/// and OnDestroy at the end. Its tasks stop when it is destroyed or its object is deactivated; disabling
/// the behaviour alone does not stop them.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, FrameHooks> HooksByType = new();
    private bool _enabled = true;

    /// <summary>Whether the behaviour takes part in frames.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (Awoken && !IsDestroyed)
            {
                World.Current.RefreshLive(this);
            }
        }
    }

    /// <summary>Enabled, awake and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>OnEnable has run and OnDisable not since.</summary>
    internal bool Live
    {
        get => _live;
        set
        {
            _live = value;
            Runnable = _live && _started;
        }
    }

    internal bool Started
    {
        get => _started;
        set
        {
            _started = value;
            Runnable = _live && _started;
        }
    }

    /// <summary>Live and started: the frame loop reads this one field per behaviour.</summary>
    internal bool Runnable;

    private bool _live;
    private bool _started;

    internal bool QueuedForStart { get; set; }

    internal FrameHooks Hooks => HooksByType.GetOrAdd(GetType(), FindHooks);

    /// <summary>Called when the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called once before its first frame.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called every frame after all Updates.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Called at each fixed time step.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Called when the behaviour becomes disabled or inactive, and before destruction.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Starts a task; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.Scheduler.Start(this, routine);

    /// <summary>Stops one task.</summary>
    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine != null && coroutine.Owner == this)
        {
            World.Current.Scheduler.Stop(coroutine);
        }
    }

    /// <summary>Stops every task of this behaviour.</summary>
    public void StopAllCoroutines() => World.Current.Scheduler.StopAll(this);

    private static FrameHooks FindHooks(Type type)
    {
        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }

        var hooks = FrameHooks.None;
        if (Overrides(type, nameof(Update)))
        {
            hooks |= FrameHooks.Update;
        }

        if (Overrides(type, nameof(LateUpdate)))
        {
            hooks |= FrameHooks.LateUpdate;
        }

        if (Overrides(type, nameof(FixedUpdate)))
        {
            hooks |= FrameHooks.FixedUpdate;
        }

        return hooks;
    }
}
