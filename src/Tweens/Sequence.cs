namespace Rookery.Tweens;

/// <summary>
/// A tween made of other tweens and callbacks placed on one timeline: appended one after another, joined to
/// the last one's start, or inserted at a time, with intervals between. The nested tweens leave the manager
/// and play only as the sequence plays (they take their start values when the sequence first reaches them).
/// </summary>
/// <remarks>A nested tween with endless loops counts one loop long on the timeline.</remarks>
public sealed class Sequence : Tween
{
    private readonly List<SequenceEntry> _entries = new();
    private float _lastStart;
    private float _lastTime = -1f;
    private int _lastLoop;

    /// <summary>The nested tweens and callbacks, in the order added.</summary>
    internal IReadOnlyList<SequenceEntry> Entries => _entries;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Insert(LoopDuration, tween);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start of the last tween added.</summary>
    public Sequence Join(Tween tween)
    {
        Insert(_lastStart, tween);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start of the timeline, moving everything else later.</summary>
    public Sequence Prepend(Tween tween)
    {
        float length = NestedLength(tween);
        Shift(length);
        Insert(0f, tween);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (Started)
        {
            throw new InvalidOperationException("a sequence cannot change once it has started");
        }

        if (tween == this || tween.Parent != null || !tween.IsActive || tween.Started)
        {
            throw new ArgumentException("only a new tween that is in no sequence can be nested", nameof(tween));
        }

        Manager.MarkGap(tween);
        tween.Parent = this;
        atPosition = Math.Max(0f, atPosition);
        _entries.Add(new SequenceEntry(atPosition, tween, null));
        _lastStart = atPosition;
        SetLoopDuration(MathF.Max(LoopDuration, atPosition + NestedLength(tween)));
        return this;
    }

    /// <summary>Adds a wait at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        SetLoopDuration(LoopDuration + Math.Max(0f, seconds));
        return this;
    }

    /// <summary>Adds a wait at the start of the timeline.</summary>
    public Sequence PrependInterval(float seconds)
    {
        Shift(Math.Max(0f, seconds));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(LoopDuration, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="atPosition"/>.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add(new SequenceEntry(Math.Max(0f, atPosition), null, callback));
        return this;
    }

    /// <inheritdoc />
    protected override void Startup()
    {
        _lastTime = -1f;
        _lastLoop = 0;
    }

    /// <inheritdoc />
    protected override void Apply(int loop, float fraction)
    {
        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float time = Eased(backward ? 1f - fraction : fraction) * LoopDuration;
        if (loop != _lastLoop)
        {
            if (!backward && LoopType != LoopType.Yoyo)
            {
                // A new restart loop: finish the last one's callbacks, rewind the nested tweens last first.
                FireCallbacks(_lastTime, LoopDuration);
                for (int i = _entries.Count - 1; i >= 0; i--)
                {
                    if (_entries[i].Tween is { Started: true } t)
                    {
                        t.RenderNested(0f, false);
                    }
                }

                _lastTime = -1f;
            }

            _lastLoop = loop;
        }

        if (backward)
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.Tween is { } t && t.Started)
                {
                    t.RenderNested(Math.Max(0f, time - e.At), false);
                }
            }

            _lastTime = time;
            return;
        }

        float previous = _lastTime;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Tween is { } t && time >= e.At && !(t.IsComplete && previous >= e.At + NestedLength(t)))
            {
                t.RenderNested(time - e.At, true);
            }
        }

        FireCallbacks(previous, time);
        _lastTime = time;
    }

    /// <inheritdoc />
    internal override void Reset()
    {
        base.Reset();
        _entries.Clear();
        _lastStart = 0f;
        _lastTime = -1f;
        _lastLoop = 0;
    }

    private static float NestedLength(Tween tween) =>
        tween.Loops < 0 ? tween.Delay + tween.LoopDuration : tween.FullDuration;

    private void FireCallbacks(float after, float upTo)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Callback != null && e.At > after && e.At <= upTo)
            {
                Invoke(e.Callback);
            }
        }
    }

    private void Shift(float seconds)
    {
        if (Started)
        {
            throw new InvalidOperationException("a sequence cannot change once it has started");
        }

        for (int i = 0; i < _entries.Count; i++)
        {
            _entries[i] = _entries[i] with { At = _entries[i].At + seconds };
        }

        _lastStart += seconds;
        SetLoopDuration(LoopDuration + seconds);
    }
}
