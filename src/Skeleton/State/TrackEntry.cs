using Rookery.Skeleton.Animations;

namespace Rookery.Skeleton.State;

/// <summary>One animation playing (or queued) on a track, with its times, mix and notices.</summary>
public sealed class TrackEntry
{
    internal bool[] Held = Array.Empty<bool>();
    internal float[] TimelineAlpha = Array.Empty<float>();

    /// <summary>True when <see cref="Held"/> is the same for every timeline (all held, or none), so one weight serves all.</summary>
    internal bool HeldAlike;

    /// <summary>What each timeline found last: where its next search starts, and the stretch of time its key holds.</summary>
    internal readonly KeyCursor[] Cursors;

    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        Cursors = new KeyCursor[animation.Timelines.Length];
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    /// <summary>Raised when it becomes current.</summary>
    public event TrackEntryDelegate? Start;

    /// <summary>Raised when another entry replaces it.</summary>
    public event TrackEntryDelegate? Interrupt;

    /// <summary>Raised when it will not be applied again.</summary>
    public event TrackEntryDelegate? End;

    /// <summary>Raised at the end of each pass.</summary>
    public event TrackEntryDelegate? Complete;

    /// <summary>Raised when it is released.</summary>
    public event TrackEntryDelegate? Dispose;

    /// <summary>Raised for each event key passed.</summary>
    public event TrackEventDelegate? Event;

    /// <summary>The track it plays on.</summary>
    public int TrackIndex { get; }

    /// <summary>The animation.</summary>
    public Animation Animation { get; }

    /// <summary>True to repeat passes.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds left before it starts, when it waits on an empty track.</summary>
    public float Delay { get; set; }

    /// <summary>Seconds played.</summary>
    public float TrackTime { get; set; }

    /// <summary>Track time at the last apply, -1 before the first.</summary>
    public float TrackLast { get; internal set; } = -1;

    /// <summary>Multiplies the state's time scale for this entry.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Weight of this entry over the tracks below it.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>Seconds to mix from the entry it replaced.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds of that mix done.</summary>
    public float MixTime { get; internal set; }

    /// <summary>The entry being mixed out under this one, or null.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued after this one, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>Track time of the previous entry at which a queued entry takes over.</summary>
    internal float StartAt { get; set; }

    /// <summary>Passes completed.</summary>
    public int CompletedPasses { get; internal set; }

    /// <summary>The weight of this entry in its mix so far, 0..1 (1 when not mixing).</summary>
    public float MixAlpha => MixingFrom == null || MixDuration <= 0 ? 1 : Math.Clamp(MixTime / MixDuration, 0, 1);

    /// <summary>Time within the animation: wrapped when looping, else held at the end.</summary>
    public float AnimationTime => Loop && Animation.Duration > 0 ? TrackTime % Animation.Duration : Math.Min(TrackTime, Animation.Duration);

    /// <summary>True when it plays the empty animation.</summary>
    public bool IsEmpty => ReferenceEquals(Animation, AnimationState.EmptyAnimation);

    internal void Raise(NoticeKind kind, SkeletonEvent? e)
    {
        switch (kind)
        {
            case NoticeKind.Start: Start?.Invoke(this); break;
            case NoticeKind.Interrupt: Interrupt?.Invoke(this); break;
            case NoticeKind.End: End?.Invoke(this); break;
            case NoticeKind.Complete: Complete?.Invoke(this); break;
            case NoticeKind.Dispose: Dispose?.Invoke(this); break;
            case NoticeKind.Event: Event?.Invoke(this, e!); break;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"{TrackIndex}: {Animation.Name}";
}
