namespace Rookery.Skeleton.Animations;

/// <summary>Keys of one property over time. Applying moves the skeleton's current value toward the sampled value by alpha.</summary>
public abstract class Timeline
{
    /// <summary>Makes a timeline with key times (ascending).</summary>
    protected Timeline(TimelineKind kind, int target, float[] times)
    {
        for (int i = 1; i < times.Length; i++)
        {
            if (times[i] < times[i - 1])
            {
                throw new FormatException($"{kind} timeline: key times must not decrease ({times[i - 1]} then {times[i]})");
            }
        }

        Kind = kind;
        Target = target;
        Times = times;
    }

    /// <summary>What it animates.</summary>
    public TimelineKind Kind { get; }

    /// <summary>The bone or slot index (0 for draw order and events).</summary>
    public int Target { get; }

    /// <summary>Key times, seconds, ascending.</summary>
    public float[] Times { get; }

    /// <summary>Identifies the animated property: equal ids of two animations animate the same thing.</summary>
    public int PropertyId => ((int)Kind << 24) | Target;

    /// <summary>True for values that switch rather than blend (attachments, draw order).</summary>
    public virtual bool IsDiscrete => false;

    /// <summary>Applies the value at <paramref name="time"/>; events between the last time and this one are added to <paramref name="events"/>.</summary>
    public abstract void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha);

    /// <summary>The index of the last key at or before <paramref name="time"/>, -1 before the first.</summary>
    protected int KeyBefore(float time)
    {
        var times = Times;
        if (times.Length == 0 || time < times[0])
        {
            return -1;
        }

        int lo = 0, hi = times.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }
}
