using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rookery.Tweens;

/// <summary>
/// Runs tweens: builds them (reusing killed recyclable ones), advances them in the step each asked for, and
/// finds them by target or id to kill, complete, pause or play. Time is passed in, so a test steps it by hand.
/// </summary>
/// <remarks>
/// A tween built during an update starts on the next one. A tween whose target is no longer alive (see
/// <see cref="TargetLiveness"/>) or whose callback failed because its owner is gone (see
/// <see cref="IsStaleCallbackError"/>) is dropped without a word; any other callback error goes to
/// <see cref="CallbackError"/> and the other tweens play on.
/// </remarks>
public sealed class TweenManager
{
    private readonly List<Tween>[] _running = { new(), new(), new() };
    private readonly List<Tween> _added = new();
    private readonly Dictionary<Type, Stack<Tween>> _pool = new();

    // Per step: tweens that left its list since its last compaction; none means nothing to compact.
    private readonly int[] _gaps = new int[3];

    // Grows with every noted target death (or with every update when deaths are not noted); a tween whose
    // stamp matches it had a live target since, and is not asked about again.
    private long _targetDeaths;

    // The index of the tween the per-frame pass is at, for its error guard.
    private int _cursor;

    /// <summary>The ease of tweeners built from now on.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether tweens built from now on are killed once complete.</summary>
    public bool DefaultAutoKill { get; set; } = true;

    /// <summary>Whether tweens built from now on may be reused after their kill (callers then keep no reference).</summary>
    public bool DefaultRecyclable { get; set; }

    /// <summary>Tells whether a tween's target is still there; a tween on a dead target is dropped silently.</summary>
    /// <remarks>Asked about each tween on every update, unless <see cref="NotesTargetDeaths"/>.</remarks>
    public Func<object, bool>? TargetLiveness { get; set; }

    /// <summary>
    /// Whether <see cref="NoteTargetDeath"/> is called whenever a target may die. Then <see cref="TargetLiveness"/>
    /// is asked about a tween's target before its first move and once after each note, not on every update.
    /// </summary>
    public bool NotesTargetDeaths { get; set; }

    /// <summary>Tells a callback error that only means the callback's owner is gone; its tween is dropped silently.</summary>
    public Func<Exception, bool>? IsStaleCallbackError { get; set; }

    /// <summary>Where other callback errors go; by default the standard error stream.</summary>
    public Action<Tween, Exception>? CallbackError { get; set; }

    /// <summary>Called whenever a tween is built, so that whatever drives this manager can make sure it runs.</summary>
    public Action? DriverNeeded { get; set; }

    /// <summary>Tweens held (running, paused or waiting to start), nested ones not counted.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var list in _running)
            {
                foreach (var t in list)
                {
                    n += t.IsActive && t.Parent == null && !t.PendingAdd ? 1 : 0;
                }
            }

            foreach (var t in _added)
            {
                n += t.IsActive && t.Parent == null ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Killed tweens waiting to be reused.</summary>
    public int PooledCount => _pool.Values.Sum(s => s.Count);

    /// <summary>A tween of a float between a getter and a setter (each with its context object).</summary>
    public FloatTweener Float(object? getContext, Func<object?, float> getter, object? setContext, Action<object?, float> setter, float end, float duration)
    {
        var t = Create<FloatTweener>();
        t.Setup(getContext, getter, setContext, setter, end, duration);
        return t;
    }

    /// <summary>A tween of a Vector2.</summary>
    public Vector2Tweener Vector2(object? getContext, Func<object?, Vector2> getter, object? setContext, Action<object?, Vector2> setter, Vector2 end, float duration)
    {
        var t = Create<Vector2Tweener>();
        t.Setup(getContext, getter, setContext, setter, end, duration);
        return t;
    }

    /// <summary>A tween of a Vector3.</summary>
    public Vector3Tweener Vector3(object? getContext, Func<object?, Vector3> getter, object? setContext, Action<object?, Vector3> setter, Vector3 end, float duration)
    {
        var t = Create<Vector3Tweener>();
        t.Setup(getContext, getter, setContext, setter, end, duration);
        return t;
    }

    /// <summary>A tween of a Vector4 (colours too).</summary>
    public Vector4Tweener Vector4(object? getContext, Func<object?, Vector4> getter, object? setContext, Action<object?, Vector4> setter, Vector4 end, float duration)
    {
        var t = Create<Vector4Tweener>();
        t.Setup(getContext, getter, setContext, setter, end, duration);
        return t;
    }

    /// <summary>A tween of a rotation toward Euler degrees.</summary>
    public RotationTweener Rotation(object? context, Func<object?, Quaternion> getter, Action<object?, Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = Create<RotationTweener>();
        t.Setup(context, getter, setter, endEuler, duration, mode);
        return t;
    }

    /// <summary>A punch of a Vector3 by <paramref name="punch"/>.</summary>
    public PunchTweener Punch(object? context, Func<object?, Vector3> getter, Action<object?, Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = Create<PunchTweener>();
        t.Setup(context, getter, context, setter, default, duration);
        t.SetPunch(punch, vibrato, elasticity);
        return t;
    }

    /// <summary>A shake of a Vector3 within <paramref name="strength"/>.</summary>
    public ShakeTweener Shake(object? context, Func<object?, Vector3> getter, Action<object?, Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var t = Create<ShakeTweener>();
        t.Setup(context, getter, context, setter, default, duration);
        t.SetShake(strength, vibrato, randomness, fadeOut, (uint)Environment.TickCount ^ (uint)t.GetHashCode());
        return t;
    }

    /// <summary>A tween of a position along waypoints from where it is.</summary>
    public PathTweener Path(object? context, Func<object?, Vector3> getter, Action<object?, Vector3> setter, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear, int resolution = 10)
    {
        var t = Create<PathTweener>();
        t.Setup(context, getter, context, setter, default, duration);
        t.SetPath(waypoints, pathType, resolution);
        return t;
    }

    /// <summary>A tween of a text toward <paramref name="end"/>, letter by letter.</summary>
    public TextTweener Text(object? context, Func<object?, string> getter, Action<object?, string> setter, string end, float duration, bool richText = true)
    {
        var t = Create<TextTweener>();
        t.Setup(context, getter, setter, end, duration, richText);
        return t;
    }

    /// <summary>An empty sequence (linear over its timeline).</summary>
    public Sequence Sequence()
    {
        var s = Create<Sequence>();
        s.SetEase(Ease.Linear);
        return s;
    }

    /// <summary>Says that a target may have died: every tween's target is asked about again before the tween next moves.</summary>
    /// <remarks>Safe from any thread; it only moves a count.</remarks>
    public void NoteTargetDeath() => Interlocked.Increment(ref _targetDeaths);

    /// <summary>Advances every tween of <paramref name="step"/> by <paramref name="delta"/> seconds (<paramref name="unscaledDelta"/> for independent ones).</summary>
    public void Update(UpdateType step, float delta, float unscaledDelta)
    {
        AdmitAdded();
        if (!NotesTargetDeaths)
        {
            // Any target may have died since the last update.
            NoteTargetDeath();
        }

        var list = _running[(int)step];

        // The count is taken once: tweens built during the pass wait in the added list, and a kill only marks.
        int count = list.Count;
        int next = 0;
        while (next < count)
        {
            next = AdvanceFrom(list, next, count, step, delta, unscaledDelta);
        }

        Compact(list, step);
    }

    // Advances the tweens of `list` from `start` on and returns where to go on: `count` when done, or the index
    // after a tween whose value setter threw (reported). The try sits outside the loop, not around each tween,
    // and finds the failed tween through a field: an index the handler read would live on the stack.
    private int AdvanceFrom(List<Tween> list, int start, int count, UpdateType step, float delta, float unscaledDelta)
    {
        try
        {
            var tweens = CollectionsMarshal.AsSpan(list)[..count];
            for (int i = start; i < tweens.Length; i++)
            {
                _cursor = i;
                var t = tweens[i];
                if (t.RunStep != (int)step)
                {
                    continue;
                }

                // The count is read for each tween: a callback or setter before it may have noted a death.
                if (t.LivenessStamp != _targetDeaths && DropIfTargetDead(t))
                {
                    continue;
                }

                t.Advance(t.IsIndependentUpdate ? unscaledDelta : delta);
            }

            return count;
        }
        catch (Exception e)
        {
            // A value's setter failed on the per-frame path.
            ReportCallbackError(list[_cursor], e);
            return _cursor + 1;
        }
    }

    // Asks about the tween's target: drops the tween when it is dead, else stamps it with the current count.
    // Out of line, so that the per-frame loop keeps its registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool DropIfTargetDead(Tween t)
    {
        long deaths = _targetDeaths;
        if (TargetLiveness is { } liveness && t.Target is { } target && !liveness(target))
        {
            Remove(t, false);
            return true;
        }

        t.LivenessStamp = deaths;
        return false;
    }

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>; with <paramref name="complete"/> each first completes (endless loops cannot). Returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false) => ForEach(targetOrId, complete ? static t => t.Kill(true) : static t => t.Kill(false));

    /// <summary>Completes every matching tween; returns how many.</summary>
    public int Complete(object targetOrId) => ForEach(targetOrId, static t => t.Complete());

    /// <summary>Pauses every matching tween; returns how many.</summary>
    public int Pause(object targetOrId) => ForEach(targetOrId, static t => t.Pause());

    /// <summary>Plays every matching tween; returns how many.</summary>
    public int Play(object targetOrId) => ForEach(targetOrId, static t => t.Play());

    /// <summary>Restarts every matching tween; returns how many.</summary>
    public int Restart(object targetOrId) => ForEach(targetOrId, static t => t.Restart());

    /// <summary>Rewinds every matching tween; returns how many.</summary>
    public int Rewind(object targetOrId) => ForEach(targetOrId, static t => t.Rewind());

    /// <summary>Kills every tween; with <paramref name="complete"/> each first completes. Returns how many.</summary>
    public int KillAll(bool complete = false) => ForEach(null, complete ? static t => t.Kill(true) : static t => t.Kill(false));

    /// <summary>True when a live tween has this target or id (and, when asked, is playing).</summary>
    public bool IsTweening(object targetOrId, bool alsoCheckIfPlaying = false)
    {
        foreach (var t in Snapshot(targetOrId))
        {
            if (!alsoCheckIfPlaying || t.IsPlaying())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The live tweens with this target or id.</summary>
    public List<Tween> TweensOf(object targetOrId) => Snapshot(targetOrId);

    internal T Create<T>()
        where T : Tween, new()
    {
        T t;
        if (_pool.TryGetValue(typeof(T), out var stack) && stack.Count > 0)
        {
            t = (T)stack.Pop();
        }
        else
        {
            t = new T();
        }

        t.Manager = this;
        t.Reset();
        t.IsActive = true;
        t.PendingAdd = true;
        _added.Add(t);
        DriverNeeded?.Invoke();
        return t;
    }

    /// <summary>Takes a tween out; <paramref name="withCallbacks"/> runs its kill handler. Nested tweens go with their sequence.</summary>
    internal void Remove(Tween t, bool withCallbacks)
    {
        if (!t.IsActive)
        {
            return;
        }

        t.IsActive = false;
        t.Playing = false;
        MarkGap(t);
        if (withCallbacks)
        {
            t.Invoke(t.KillCallback);
        }

        if (t is Sequence s)
        {
            foreach (var e in s.Entries)
            {
                if (e.Tween != null)
                {
                    Remove(e.Tween, withCallbacks);
                    Recycle(e.Tween);
                }
            }
        }

    }

    /// <summary>Notes that a tween leaves the list of its step (killed, nested or moving to another step).</summary>
    internal void MarkGap(Tween t)
    {
        if (!t.PendingAdd && t.Parent == null)
        {
            _gaps[(int)t.UpdateType]++;
        }
    }

    internal void ChangeUpdateType(Tween t, UpdateType type)
    {
        if (t.UpdateType != type && t.IsActive && !t.PendingAdd)
        {
            MarkGap(t);
            // Its old list drops it at the next compaction; it joins the new one on the next update.
            t.PendingAdd = true;
            _added.Add(t);
        }
    }

    internal void ReportCallbackError(Tween t, Exception e)
    {
        if (IsStaleCallbackError?.Invoke(e) == true)
        {
            Remove(t, false);
            return;
        }

        if (CallbackError != null)
        {
            CallbackError(t, e);
        }
        else
        {
            Console.Error.WriteLine("tween callback failed: " + e);
        }
    }

    private void AdmitAdded()
    {
        if (_added.Count == 0)
        {
            return;
        }

        for (int i = 0; i < _added.Count; i++)
        {
            var t = _added[i];
            t.PendingAdd = false;
            if (!t.IsActive)
            {
                Recycle(t);
            }
            else if (t.Parent == null)
            {
                if (t.ListCount == 0 || !ListHolds(t))
                {
                    _running[(int)t.UpdateType].Add(t);
                    t.ListCount++;
                }
            }
        }

        _added.Clear();
    }

    // A tween that moved to another step and back before a compaction is still in its list.
    private bool ListHolds(Tween t) => _running[(int)t.UpdateType].Contains(t);

    private void Compact(List<Tween> list, UpdateType step)
    {
        // Most updates remove nothing: then the list is not even read again.
        if (_gaps[(int)step] == 0)
        {
            return;
        }

        _gaps[(int)step] = 0;
        int write = 0;
        int count = list.Count;
        for (int read = 0; read < count; read++)
        {
            var t = list[read];
            if (t.IsActive && t.Parent == null && t.UpdateType == step)
            {
                list[write++] = t;
            }
            else
            {
                t.ListCount--;
                Recycle(t);
            }
        }

        list.RemoveRange(write, list.Count - write);
    }

    private void Recycle(Tween t)
    {
        if (!t.IsRecyclable || t.IsActive || t.PendingAdd || t.ListCount > 0)
        {
            return;
        }

        var type = t.GetType();
        if (!_pool.TryGetValue(type, out var stack))
        {
            stack = new Stack<Tween>();
            _pool[type] = stack;
        }

        // Drop what the tween holds, so a pooled tween keeps no target or callback alive.
        t.Reset();
        t.IsRecyclable = true;
        stack.Push(t);
    }

    private int ForEach(object? targetOrId, Action<Tween> action)
    {
        var found = Snapshot(targetOrId);
        foreach (var t in found)
        {
            action(t);
        }

        return found.Count;
    }

    private List<Tween> Snapshot(object? targetOrId)
    {
        // A copy: the actions may kill tweens or build new ones.
        var found = new List<Tween>();
        foreach (var list in _running)
        {
            foreach (var t in list)
            {
                // A tween changing its step is also in the added list: it is taken from there.
                if (!t.PendingAdd)
                {
                    Match(t);
                }
            }
        }

        foreach (var t in _added)
        {
            Match(t);
        }

        return found;

        void Match(Tween t)
        {
            if (!t.IsActive || t.Parent != null)
            {
                return;
            }

            if (targetOrId == null || ReferenceEquals(t.Target, targetOrId) || Equals(t.Id, targetOrId))
            {
                found.Add(t);
            }
        }
    }
}
