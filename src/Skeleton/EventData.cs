namespace Rookery.Skeleton;

/// <summary>A named event an animation can fire, with default values its keys may override.</summary>
public sealed class EventData
{
    /// <summary>Makes event data.</summary>
    public EventData(string name) => Name = name;

    /// <summary>Unique event name.</summary>
    public string Name { get; }

    /// <summary>Default integer value.</summary>
    public int Int { get; set; }

    /// <summary>Default float value.</summary>
    public float Float { get; set; }

    /// <summary>Default text value.</summary>
    public string String { get; set; } = string.Empty;
}
