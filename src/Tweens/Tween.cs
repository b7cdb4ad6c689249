using System.Runtime.CompilerServices;

namespace Rookery.Tweens;

/// <summary>
/// A timed animation run by a <see cref="TweenManager"/>: delay, duration, loops, ease, callbacks and the
/// play state. Built by the manager (or the shortcuts); it starts on the manager's next update.
/// </summary>
/// <remarks>
/// Time runs as one position over all loops after the delay; every state change (update, <see cref="Goto"/>,
/// <see cref="Complete()"/>, <see cref="Rewind"/>) renders the value at that position, so jumping and playing
/// give the same values. Callbacks that throw are reported to the manager and do not stop other tweens.
/// </remarks>
public abstract class Tween
{
    private float _delayElapsed;
    private float _elapsed;
    private int _completedLoops;

    // The span of the current loop while it plays on: an update inside it only renders (the hot path). None
    // while an update handler is set, so the hot path calls no handler.
    private float _spanStart;
    private float _spanEnd = -1f;
    private float _inverseDuration;

    // The step whose update advances the tween, or -1 (killed, nested): one field for the per-frame loop to test.
    private int _runStep;
    private bool _playing = true;
    private bool _isActive;
    private Sequence? _parent;
    private UpdateType _updateType;

    private object? _target;

    // Kept apart, made on first use: most tweens set one callback or none, and the per-frame loop reads few fields.
    private TweenCallbacks? _callbacks;

    /// <summary>The manager running this tween.</summary>
    public TweenManager Manager { get; internal set; } = null!;

    /// <summary>The id scripts kill or find the tween by (any object; texts match by value), or null.</summary>
    public object? Id { get; set; }

    /// <summary>The object the tween animates (what kill by target reaches), or null.</summary>
    public object? Target
    {
        get => _target;
        set
        {
            _target = value;
            // A new target has not been asked about yet.
            LivenessStamp = -1;
        }
    }

    /// <summary>Seconds waited before the first loop.</summary>
    public float Delay { get; private set; }

    /// <summary>Seconds of one loop (after a speed-based start: the derived duration).</summary>
    public float LoopDuration { get; protected set; }

    /// <summary>Loop count: -1 endless, 0 and 1 once, n n times.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How later loops play.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>The easing curve.</summary>
    public Ease Ease { get; private set; }

    /// <summary>The curve's first parameter (overshoot, amplitude or flash count); NaN for its default.</summary>
    public float EaseOvershoot { get; private set; } = float.NaN;

    /// <summary>The curve's second parameter (elastic period, flash decay); NaN for its default.</summary>
    public float EasePeriod { get; private set; } = float.NaN;

    /// <summary>Whether the tween is killed once it completes.</summary>
    public bool AutoKill { get; private set; } = true;

    /// <summary>Which step advances the tween.</summary>
    public UpdateType UpdateType
    {
        get => _updateType;
        private set
        {
            _updateType = value;
            RefreshRunStep();
        }
    }

    /// <summary>True when the tween ignores the time scale.</summary>
    public bool IsIndependentUpdate { get; private set; }

    /// <summary>True while the manager holds the tween (not killed).</summary>
    public bool IsActive
    {
        get => _isActive;
        internal set
        {
            _isActive = value;
            RefreshRunStep();
        }
    }

    /// <summary>True once every loop has played (never for endless loops).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Completed loops so far.</summary>
    public int CompletedLoops => _completedLoops;

    /// <summary>The sequence this tween is nested in, or null.</summary>
    public Sequence? Parent
    {
        get => _parent;
        internal set
        {
            _parent = value;
            RefreshRunStep();
        }
    }

    /// <summary>Whether the manager may reuse this object once it is killed.</summary>
    public bool IsRecyclable { get; internal set; }

    /// <summary>Whether time runs for the tween; stopping it also ends the span the per-frame path renders in.</summary>
    internal bool Playing
    {
        get => _playing;
        set
        {
            _playing = value;
            if (!value)
            {
                _spanEnd = -1f;
            }
        }
    }

    /// <summary>The step that advances this tween: its update type while it is active and not nested, else -1.</summary>
    internal int RunStep => _runStep;

    internal bool Started { get; private set; }

    /// <summary>The manager's count of target deaths when this tween's target was last found alive; -1 when never.</summary>
    internal long LivenessStamp { get; set; } = -1;

    internal bool PendingAdd { get; set; }

    /// <summary>How many of the manager's step lists hold the tween (two, briefly, while it changes step).</summary>
    internal int ListCount { get; set; }

    internal Action? StartCallback => _callbacks?.Start;

    internal Action? PlayCallback => _callbacks?.Play;

    internal Action? PauseCallback => _callbacks?.Pause;

    internal Action? UpdateCallback => _callbacks?.Update;

    internal Action? StepCompleteCallback => _callbacks?.StepComplete;

    internal Action? CompleteCallback => _callbacks?.Complete;

    internal Action? KillCallback => _callbacks?.Kill;

    private TweenCallbacks Callbacks => _callbacks ??= new TweenCallbacks();

    /// <summary>Full length: delay plus every loop; infinity for endless loops.</summary>
    public float FullDuration => Delay + (Loops < 0 ? float.PositiveInfinity : LoopDuration * Math.Max(1, Loops));

    /// <summary>True while playing.</summary>
    public bool IsPlaying() => IsActive && Playing;

    /// <summary>Seconds played since the delay, over all loops (or within the current loop).</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? _elapsed : _elapsed - _completedLoops * LoopDuration;

    /// <summary>Seconds of the tween without its delay: one loop, or all of them (infinity when endless).</summary>
    public float Duration(bool includeLoops = true) => !includeLoops ? LoopDuration : Loops < 0 ? float.PositiveInfinity : LoopDuration * Math.Max(1, Loops);

    /// <summary>Elapsed part of the whole tween, 0..1.</summary>
    public float ElapsedPercentage()
    {
        float total = Duration();
        return float.IsInfinity(total) || total <= 0f ? (IsComplete ? 1f : 0f) : Math.Clamp(_elapsed / total, 0f, 1f);
    }

    /// <summary>Sets the loop count (-1 endless) and type; ignored once started.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (!Started)
        {
            Loops = loops < 0 ? -1 : Math.Max(1, loops);
            LoopType = loopType;
        }

        return this;
    }

    /// <summary>Sets the easing curve and its parameters (NaN keeps a curve's default).</summary>
    public Tween SetEase(Ease ease, float overshootOrAmplitude = float.NaN, float period = float.NaN)
    {
        Ease = ease;
        EaseOvershoot = overshootOrAmplitude;
        EasePeriod = period;
        return this;
    }

    /// <summary>Waits this many seconds before the first loop; ignored once started.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!Started)
        {
            Delay = Math.Max(0f, seconds);
        }

        return this;
    }

    /// <summary>Sets the id.</summary>
    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    /// <summary>Sets the target.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Whether the tween is killed once it completes.</summary>
    public Tween SetAutoKill(bool autoKill = true)
    {
        AutoKill = autoKill;
        return this;
    }

    /// <summary>Lets the manager reuse this object after the kill: keep no reference to it then.</summary>
    public Tween SetRecyclable(bool recyclable = true)
    {
        IsRecyclable = recyclable;
        return this;
    }

    /// <summary>Which step advances the tween, and whether it ignores the time scale.</summary>
    public Tween SetUpdate(UpdateType updateType, bool independentUpdate = false)
    {
        if (Parent == null)
        {
            Manager.ChangeUpdateType(this, updateType);
        }

        UpdateType = updateType;
        IsIndependentUpdate = independentUpdate;
        return this;
    }

    /// <summary>Called when the tween starts, after its delay.</summary>
    public Tween OnStart(Action? callback)
    {
        Callbacks.Start = callback;
        return this;
    }

    /// <summary>Called whenever the tween goes from paused to playing.</summary>
    public Tween OnPlay(Action? callback)
    {
        Callbacks.Play = callback;
        return this;
    }

    /// <summary>Called whenever the tween is paused.</summary>
    public Tween OnPause(Action? callback)
    {
        Callbacks.Pause = callback;
        return this;
    }

    /// <summary>Called after every update that moved the tween.</summary>
    public Tween OnUpdate(Action? callback)
    {
        Callbacks.Update = callback;

        // A tween with an update handler moves the long way, which calls it.
        _spanEnd = -1f;
        return this;
    }

    /// <summary>Called at the end of every loop.</summary>
    public Tween OnStepComplete(Action? callback)
    {
        Callbacks.StepComplete = callback;
        return this;
    }

    /// <summary>Called once every loop has played; never for endless loops.</summary>
    public Tween OnComplete(Action? callback)
    {
        Callbacks.Complete = callback;
        return this;
    }

    /// <summary>Called when the tween is killed.</summary>
    public Tween OnKill(Action? callback)
    {
        Callbacks.Kill = callback;
        return this;
    }

    /// <summary>Plays a paused tween.</summary>
    public void Play()
    {
        if (!IsActive || Playing || IsComplete)
        {
            return;
        }

        Playing = true;
        Invoke(PlayCallback);
    }

    /// <summary>Pauses the tween where it is.</summary>
    public void Pause()
    {
        if (!IsActive || !Playing)
        {
            return;
        }

        Playing = false;
        Invoke(PauseCallback);
    }

    /// <summary>Plays when paused, pauses when playing.</summary>
    public void TogglePause()
    {
        if (Playing)
        {
            Pause();
        }
        else
        {
            Play();
        }
    }

    /// <summary>Goes back to the start (waiting the delay again when asked) and plays.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive)
        {
            return;
        }

        IsComplete = false;
        if (includeDelay)
        {
            _delayElapsed = 0f;
        }

        _elapsed = 0f;
        _completedLoops = 0;
        _spanEnd = -1f;
        if (Started)
        {
            Render(0, 0f);
        }

        bool wasPlaying = Playing;
        Playing = true;
        if (!wasPlaying)
        {
            Invoke(PlayCallback);
        }
    }

    /// <summary>Goes back to the start values and pauses.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!IsActive)
        {
            return;
        }

        IsComplete = false;
        if (includeDelay)
        {
            _delayElapsed = 0f;
        }

        _elapsed = 0f;
        _completedLoops = 0;
        _spanEnd = -1f;
        if (Started)
        {
            Render(0, 0f);
        }

        Pause();
    }

    /// <summary>Jumps to <paramref name="position"/> seconds after the delay (over all loops), then plays or pauses.</summary>
    /// <remarks>Reaching the end completes the tween as an update would, callbacks included.</remarks>
    public void Goto(float position, bool andPlay = false)
    {
        if (!IsActive)
        {
            return;
        }

        _delayElapsed = Delay;
        IsComplete = false;
        EnsureStarted();
        if (!IsActive)
        {
            return;
        }

        if (position < _elapsed)
        {
            _completedLoops = 0;
        }

        Playing = andPlay;
        MoveTo(Math.Max(0f, position), true);
    }

    /// <summary>Sends the tween to its end values and runs its completion; endless loops cannot complete.</summary>
    public void Complete() => Complete(true);

    /// <summary>Sends the tween to its end values; <paramref name="withCallbacks"/> false skips the completion handler.</summary>
    public void Complete(bool withCallbacks)
    {
        if (!IsActive || IsComplete || Loops < 0)
        {
            return;
        }

        _delayElapsed = Delay;
        EnsureStarted();
        if (!IsActive || IsComplete)
        {
            return;
        }

        MoveTo(Duration(), withCallbacks);
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first completes (endless loops cannot).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete(true);
            if (!IsActive)
            {
                return;
            }
        }

        Manager.Remove(this, true);
    }

    /// <summary>Captures the start values and whatever depends on them; runs once, when the delay is over.</summary>
    protected abstract void Startup();

    /// <summary>Applies the value at <paramref name="fraction"/> (0..1, already eased by nothing) of loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(int loop, float fraction);

    /// <summary>The eased progress of a loop fraction, with this tween's curve.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected float Eased(float fraction) => EaseCurves.Evaluate(Ease, fraction, EaseOvershoot, EasePeriod);

    /// <summary>Advances by a frame's seconds.</summary>
    /// <remarks>Inside the current loop it only renders; the manager catches what the value's setter throws.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Advance(float delta)
    {
        float next = _elapsed + delta;

        // A paused tween has no span, so this one test covers playing and staying inside the loop.
        if (next < _spanEnd)
        {
            _elapsed = next;
            Apply(_completedLoops, (next - _spanStart) * _inverseDuration);
            return;
        }

        AdvanceAcross(delta);
    }

    private void AdvanceAcross(float delta)
    {
        if (!Playing)
        {
            return;
        }

        if (_delayElapsed < Delay)
        {
            _delayElapsed += delta;
            if (_delayElapsed < Delay)
            {
                return;
            }

            delta = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }

        bool justStarted = !Started;
        EnsureStarted();
        if (!IsActive || !Playing)
        {
            return;
        }

        MoveTo(justStarted ? delta : _elapsed + delta, true);
    }

    /// <summary>Renders a nested tween at <paramref name="position"/> seconds from its start, delay included, as its sequence plays.</summary>
    internal void RenderNested(float position, bool withCallbacks)
    {
        if (position < Delay && !Started)
        {
            return;
        }

        _delayElapsed = Delay;
        EnsureStarted();
        float local = Math.Max(0f, position - Delay);
        if (local < _elapsed)
        {
            _completedLoops = 0;
            IsComplete = false;
        }

        MoveTo(local, withCallbacks);
    }

    /// <summary>Resets a tween the manager hands out again.</summary>
    internal virtual void Reset()
    {
        Id = null;
        Target = null;
        Delay = 0f;
        LoopDuration = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Manager.DefaultEase;
        EaseOvershoot = float.NaN;
        EasePeriod = float.NaN;
        AutoKill = Manager.DefaultAutoKill;
        UpdateType = UpdateType.Normal;
        IsIndependentUpdate = false;
        IsActive = false;
        IsComplete = false;
        Parent = null;
        IsRecyclable = Manager.DefaultRecyclable;
        Playing = true;
        Started = false;
        PendingAdd = false;
        _callbacks?.Clear();
        _delayElapsed = 0f;
        _elapsed = 0f;
        _completedLoops = 0;
        _spanEnd = -1f;
    }

    /// <summary>Sets the loop duration before the start (tweeners, sequences).</summary>
    internal void SetLoopDuration(float seconds) => LoopDuration = Math.Max(0f, seconds);

    /// <summary>Runs a callback, reporting what it throws to the manager instead of passing it on.</summary>
    internal void Invoke(Action? callback)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Manager.ReportCallbackError(this, e);
        }
    }

    /// <summary>Runs a callback with an integer, reporting what it throws to the manager instead of passing it on.</summary>
    internal void Invoke(Action<int>? callback, int value)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            Manager.ReportCallbackError(this, e);
        }
    }

    private void RefreshRunStep() => _runStep = _isActive && _parent == null ? (int)_updateType : -1;

    private void EnsureStarted()
    {
        if (Started)
        {
            return;
        }

        Started = true;
        try
        {
            Startup();
        }
        catch (Exception e)
        {
            Manager.ReportCallbackError(this, e);
            return;
        }

        Invoke(StartCallback);
    }

    private void MoveTo(float elapsed, bool withCallbacks)
    {
        float d = LoopDuration;
        bool endless = Loops < 0;
        int loops = Math.Max(1, Loops);
        float total = endless ? float.PositiveInfinity : d * loops;
        bool done = !endless && elapsed >= total;
        int completed;
        int loop;
        float fraction;
        if (done)
        {
            elapsed = total;
            completed = loops;
            loop = loops - 1;
            fraction = 1f;
        }
        else if (d <= 0f)
        {
            // An endless tween of no length plays one loop per update.
            completed = _completedLoops + 1;
            loop = completed - 1;
            fraction = 1f;
        }
        else
        {
            completed = (int)(elapsed / d);
            loop = completed;
            fraction = (elapsed - completed * d) / d;
        }

        int before = _completedLoops;
        _elapsed = elapsed;
        _completedLoops = completed;
        if (!done && d > 0f && _delayElapsed >= Delay && _playing && UpdateCallback == null)
        {
            _spanStart = completed * d;
            _spanEnd = MathF.Min(total, _spanStart + d);
            _inverseDuration = 1f / d;
        }
        else
        {
            _spanEnd = -1f;
        }

        Render(loop, fraction);
        if (!withCallbacks)
        {
            if (done)
            {
                Finish(false);
            }

            return;
        }

        for (int i = before; i < completed && IsActive; i++)
        {
            Invoke(StepCompleteCallback);
        }

        if (IsActive)
        {
            Invoke(UpdateCallback);
        }

        if (done && IsActive && !IsComplete)
        {
            Finish(true);
        }
    }

    private void Render(int loop, float fraction)
    {
        try
        {
            Apply(loop, fraction);
        }
        catch (Exception e)
        {
            Manager.ReportCallbackError(this, e);
        }
    }

    private void Finish(bool withCallbacks)
    {
        IsComplete = true;
        Playing = false;
        if (withCallbacks)
        {
            Invoke(CompleteCallback);
        }

        if (AutoKill && IsActive && IsComplete && Parent == null)
        {
            Manager.Remove(this, true);
        }
    }
}
