using Rookery.Skeleton.Animations;

namespace Rookery.Skeleton.State;

/// <summary>
/// Plays animations on numbered tracks: each track has a current entry (mixing out the one it replaced) and a queue.
/// <see cref="Update"/> advances time, starts queued entries and ends finished mixes; <see cref="Apply"/> poses a
/// skeleton from its setup pose, tracks in ascending order, higher tracks over lower ones. Notices are raised
/// after each call, in the order they happened, so handlers may change the state.
/// </summary>
public sealed class AnimationState
{
    /// <summary>The animation with no timelines that <see cref="SetEmptyAnimation"/> mixes to.</summary>
    public static readonly Animation EmptyAnimation = new("<empty>", Array.Empty<Timeline>(), 0);

    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<(NoticeKind Kind, TrackEntry Entry, SkeletonEvent? Event)> _notices = new();
    private readonly List<SkeletonEvent> _events = new();
    private bool _draining;

    /// <summary>Makes a state over mix settings.</summary>
    public AnimationState(AnimationStateData data) => Data = data;

    /// <summary>Raised when an entry becomes current.</summary>
    public event TrackEntryDelegate? Start;

    /// <summary>Raised when an entry is replaced.</summary>
    public event TrackEntryDelegate? Interrupt;

    /// <summary>Raised when an entry will not be applied again.</summary>
    public event TrackEntryDelegate? End;

    /// <summary>Raised when an entry on any track completes a pass.</summary>
    public event TrackEntryDelegate? Complete;

    /// <summary>Raised when an entry is released.</summary>
    public event TrackEntryDelegate? Dispose;

    /// <summary>Raised for each event key an entry passes.</summary>
    public event TrackEventDelegate? Event;

    /// <summary>Mix settings.</summary>
    public AnimationStateData Data { get; }

    /// <summary>Multiplies every track's time.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Number of track slots (some may be empty).</summary>
    public int TrackCount => _tracks.Count;

    /// <summary>The current entry of a track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays an animation on a track now, replacing (and mixing out) what it played and dropping its queue.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) => SetAnimation(trackIndex, Data.Find(animationName), loop);

    /// <summary>Plays an animation on a track now.</summary>
    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        CheckTrack(trackIndex);
        var current = GetCurrent(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop);
        entry.MixDuration = current == null ? 0 : Data.GetMix(current.Animation, animation);
        DisposeQueue(current);
        SetCurrent(trackIndex, entry);
        Drain();
        return entry;
    }

    /// <summary>Queues an animation after the last entry of a track; a delay ≤ 0 starts it that long before the end of the previous pass, less the mix.</summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) => AddAnimation(trackIndex, Data.Find(animationName), loop, delay);

    /// <summary>Queues an animation after the last entry of a track.</summary>
    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay)
    {
        CheckTrack(trackIndex);
        var last = GetCurrent(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop);
        if (last == null)
        {
            entry.Delay = Math.Max(0, delay);
            SetCurrent(trackIndex, entry);
            Drain();
            return entry;
        }

        while (last.Next != null)
        {
            last = last.Next;
        }

        entry.MixDuration = Data.GetMix(last.Animation, animation);
        // After a loop already past its first pass, the pass to wait for is the one in progress.
        float passEnd = last.Animation.Duration;
        if (last.Loop && passEnd > 0 && last.TrackTime > passEnd)
        {
            passEnd *= MathF.Ceiling(last.TrackTime / passEnd);
        }

        entry.StartAt = delay <= 0 ? Math.Max(0, passEnd - entry.MixDuration + delay) : delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Mixes a track out to the setup pose over <paramref name="mixDuration"/> seconds; the track is cleared when the mix ends.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        CheckTrack(trackIndex);
        var current = GetCurrent(trackIndex);
        var entry = new TrackEntry(trackIndex, EmptyAnimation, false) { MixDuration = Math.Max(0, mixDuration) };
        DisposeQueue(current);
        SetCurrent(trackIndex, entry);
        Drain();
        return entry;
    }

    /// <summary>Queues a mix out to the setup pose after the last entry of a track.</summary>
    public TrackEntry AddEmptyAnimation(int trackIndex, float mixDuration, float delay)
    {
        var entry = AddAnimation(trackIndex, EmptyAnimation, false, delay);
        entry.MixDuration = Math.Max(0, mixDuration);
        return entry;
    }

    /// <summary>Stops a track at once: its entries end and are released.</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current == null)
        {
            return;
        }

        DisposeQueue(current);
        for (var e = current; e != null; e = e.MixingFrom)
        {
            Notice(NoticeKind.End, e);
            Notice(NoticeKind.Dispose, e);
        }

        _tracks[trackIndex] = null;
        Drain();
    }

    /// <summary>Stops every track.</summary>
    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            ClearTrack(i);
        }
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the time scales).</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current == null)
            {
                continue;
            }

            float d = delta * current.TimeScale;
            if (current.Delay > 0)
            {
                current.Delay -= d;
                if (current.Delay > 0)
                {
                    continue;
                }

                d = -current.Delay;
                current.Delay = 0;
            }

            Advance(current, d);
            UpdateMixingFrom(current, delta);

            var next = current.Next;
            if (next != null && current.TrackLast >= 0 && current.TrackTime >= next.StartAt)
            {
                // The queued entry takes over with the time the previous one ran past its start.
                float over = current.TrackTime - next.StartAt;
                current.Next = null;
                SetCurrent(i, next);
                next.TrackTime = over * next.TimeScale / Math.Max(current.TimeScale, 1e-6f);
                continue;
            }

            if (current.IsEmpty && current.MixingFrom == null && current.Next == null && current.TrackLast >= 0)
            {
                // Mixed out to the setup pose: the track is done.
                _tracks[i] = null;
                Notice(NoticeKind.End, current);
                Notice(NoticeKind.Dispose, current);
            }
        }

        Drain();
    }

    /// <summary>Poses <paramref name="skeleton"/>: setup pose, then every track over it. Event keys passed are raised.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current == null || current.Delay > 0)
            {
                continue;
            }

            float mix = current.MixAlpha;
            if (current.MixingFrom != null)
            {
                ApplyMixingFrom(current, skeleton, mix);
            }

            _events.Clear();
            current.Animation.Apply(skeleton, current.TrackLast, current.TrackTime, current.Loop, _events, current.Alpha * mix, default, current.Cursors);
            foreach (var e in _events)
            {
                Notice(NoticeKind.Event, current, e);
            }

            current.TrackLast = current.TrackTime;
        }

        _events.Clear();
        Drain();
    }

    private void ApplyMixingFrom(TrackEntry to, Skeleton skeleton, float mix)
    {
        var from = to.MixingFrom!;
        if (from.MixingFrom != null)
        {
            ApplyMixingFrom(from, skeleton, from.MixAlpha);
        }

        // What the incoming entry also keys stays fully posed by the outgoing one, so the incoming mix blends
        // between the two; what only the outgoing entry keys fades out toward the pose below.
        var alphas = from.TimelineAlpha;
        float fromAlpha = from.Alpha * (from.MixingFrom != null ? from.MixAlpha : 1);
        if (from.HeldAlike)
        {
            // Every timeline gets the same weight: one number instead of a weight per timeline.
            float alpha = alphas.Length > 0 && from.Held[0] ? fromAlpha : fromAlpha * (1 - mix);
            from.Animation.Apply(skeleton, from.TrackLast, from.TrackTime, from.Loop, null, alpha, default, from.Cursors);
            from.TrackLast = from.TrackTime;
            return;
        }

        for (int t = 0; t < alphas.Length; t++)
        {
            alphas[t] = from.Held[t] ? fromAlpha : fromAlpha * (1 - mix);
        }

        from.Animation.Apply(skeleton, from.TrackLast, from.TrackTime, from.Loop, null, 1, alphas, from.Cursors);
        from.TrackLast = from.TrackTime;
    }

    private void SetCurrent(int index, TrackEntry entry)
    {
        var current = _tracks[index];
        _tracks[index] = entry;
        if (current != null)
        {
            Notice(NoticeKind.Interrupt, current);
            if (entry.MixDuration > 0 && current.TrackLast >= 0)
            {
                entry.MixingFrom = current;
                PrepareHeld(current, entry);
            }
            else
            {
                // Never shown, or no mix: it ends now, and a mix it was doing carries on under the new entry.
                if (entry.MixDuration > 0 && current.MixingFrom != null)
                {
                    entry.MixingFrom = current.MixingFrom;
                    PrepareHeld(current.MixingFrom, entry);
                    current.MixingFrom = null;
                }

                EndChain(current);
            }
        }

        Notice(NoticeKind.Start, entry);
    }

    private static void PrepareHeld(TrackEntry from, TrackEntry to)
    {
        var timelines = from.Animation.Timelines;
        if (from.Held.Length != timelines.Length)
        {
            from.Held = new bool[timelines.Length];
            from.TimelineAlpha = new float[timelines.Length];
        }

        for (int t = 0; t < timelines.Length; t++)
        {
            int id = timelines[t].PropertyId;
            from.Held[t] = Array.Exists(to.Animation.Timelines, x => x.PropertyId == id);
        }

        from.HeldAlike = Array.TrueForAll(from.Held, held => held == from.Held[0]);
    }

    private void Advance(TrackEntry entry, float d)
    {
        float before = entry.TrackTime;
        entry.TrackTime += d;
        float duration = entry.Animation.Duration;
        if (entry.TrackLast < 0 && before == 0 && d == 0)
        {
            return;
        }

        if (duration <= 0)
        {
            if (entry.CompletedPasses == 0 && !entry.IsEmpty)
            {
                entry.CompletedPasses = 1;
                Notice(NoticeKind.Complete, entry);
            }

            return;
        }

        if (entry.Loop)
        {
            int passes = (int)(entry.TrackTime / duration) - (int)(before / duration);
            for (int p = 0; p < passes; p++)
            {
                entry.CompletedPasses++;
                Notice(NoticeKind.Complete, entry);
            }
        }
        else if (before < duration && entry.TrackTime >= duration)
        {
            entry.CompletedPasses++;
            Notice(NoticeKind.Complete, entry);
        }
    }

    private void UpdateMixingFrom(TrackEntry to, float delta)
    {
        var from = to.MixingFrom;
        if (from == null)
        {
            return;
        }

        UpdateMixingFrom(from, delta);
        to.MixTime += delta * to.TimeScale;
        // The outgoing entry keeps its own time (without completion notices: it was interrupted).
        from.TrackTime += delta * from.TimeScale;
        if (to.MixTime >= to.MixDuration)
        {
            to.MixingFrom = null;
            EndChain(from);
        }
    }

    private void EndChain(TrackEntry entry)
    {
        for (var e = entry; e != null; e = e.MixingFrom)
        {
            Notice(NoticeKind.End, e);
            Notice(NoticeKind.Dispose, e);
        }

        entry.MixingFrom = null;
    }

    private void DisposeQueue(TrackEntry? entry)
    {
        if (entry == null)
        {
            return;
        }

        for (var e = entry.Next; e != null; e = e.Next)
        {
            Notice(NoticeKind.Dispose, e);
        }

        entry.Next = null;
    }

    private void CheckTrack(int trackIndex)
    {
        if (trackIndex < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, "track index must not be negative");
        }

        while (_tracks.Count <= trackIndex)
        {
            _tracks.Add(null);
        }
    }

    private void Notice(NoticeKind kind, TrackEntry entry, SkeletonEvent? e = null) => _notices.Add((kind, entry, e));

    private void Drain()
    {
        if (_draining)
        {
            return;
        }

        _draining = true;
        try
        {
            // Handlers may add notices (by setting animations): they are raised in the same pass.
            for (int i = 0; i < _notices.Count; i++)
            {
                var (kind, entry, e) = _notices[i];
                entry.Raise(kind, e);
                switch (kind)
                {
                    case NoticeKind.Start: Start?.Invoke(entry); break;
                    case NoticeKind.Interrupt: Interrupt?.Invoke(entry); break;
                    case NoticeKind.End: End?.Invoke(entry); break;
                    case NoticeKind.Complete: Complete?.Invoke(entry); break;
                    case NoticeKind.Dispose: Dispose?.Invoke(entry); break;
                    case NoticeKind.Event: Event?.Invoke(entry, e!); break;
                }
            }
        }
        finally
        {
            _notices.Clear();
            _draining = false;
        }
    }
}
