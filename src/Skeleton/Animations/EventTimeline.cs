namespace Rookery.Skeleton.Animations;

/// <summary>Event keys: each fires once when animation time passes its time.</summary>
public sealed class EventTimeline : Timeline
{
    /// <summary>Makes the timeline from keys in time order.</summary>
    public EventTimeline(SkeletonEvent[] events) : base(TimelineKind.Event, 0, events.Select(e => e.Time).ToArray()) => Events = events;

    /// <summary>The keys.</summary>
    public SkeletonEvent[] Events { get; }

    /// <summary>Adds the events with <paramref name="lastTime"/> &lt; time ≤ <paramref name="time"/>; a negative last time includes time 0.</summary>
    protected internal override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, ref int hint)
    {
        if (events == null)
        {
            return;
        }

        foreach (var e in Events)
        {
            if (e.Time > time)
            {
                break;
            }

            if (e.Time > lastTime)
            {
                events.Add(e);
            }
        }
    }
}
