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
    public void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        int hint = 0;
        Apply(skeleton, lastTime, time, events, alpha, ref hint);
    }

    /// <summary>
    /// As <see cref="Apply(Skeleton, float, float, List{SkeletonEvent}, float)"/>; <paramref name="hint"/> is the key found
    /// last time, kept by the caller between frames, where the search starts.
    /// </summary>
    protected internal abstract void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, ref int hint);

    /// <summary>
    /// The index of the last key at or before <paramref name="time"/>, -1 before the first. Played forward, time mostly
    /// stays within the key found last time or moves to the next one, so those two are tried before searching.
    /// </summary>
    protected int KeyBefore(float time, ref int hint)
    {
        var times = Times;
        int h = hint;
        if ((uint)h < (uint)times.Length && times[h] <= time)
        {
            if (h == times.Length - 1 || time < times[h + 1])
            {
                return h;
            }

            if (h + 2 == times.Length || time < times[h + 2])
            {
                hint = h + 1;
                return h + 1;
            }
        }

        int key = KeyBefore(time);
        hint = Math.Max(key, 0);
        return key;
    }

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
