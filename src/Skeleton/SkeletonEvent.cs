namespace Rookery.Skeleton;

/// <summary>One key of an event timeline: an event at a time in its animation, with its values.</summary>
public sealed class SkeletonEvent
{
    /// <summary>Makes an event key.</summary>
    public SkeletonEvent(float time, EventData data, int intValue, float floatValue, string stringValue)
    {
        Time = time;
        Data = data;
        Int = intValue;
        Float = floatValue;
        String = stringValue;
    }

    /// <summary>Time in the animation, seconds.</summary>
    public float Time { get; }

    /// <summary>The event's shared data.</summary>
    public EventData Data { get; }

    /// <summary>Integer value.</summary>
    public int Int { get; }

    /// <summary>Float value.</summary>
    public float Float { get; }

    /// <summary>Text value.</summary>
    public string String { get; }
}
