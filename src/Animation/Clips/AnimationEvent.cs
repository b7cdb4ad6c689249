namespace Rookery.Animation.Clips;

/// <summary>A call made when playback passes a time of a clip: the receiving method's name and its parameters.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the clip's start.</summary>
    public float Time { get; set; }

    /// <summary>Name of the method called on every component of the animated object that has one.</summary>
    public string FunctionName { get; set; } = string.Empty;

    /// <summary>Text parameter.</summary>
    public string StringParameter { get; set; } = string.Empty;

    /// <summary>Float parameter.</summary>
    public float FloatParameter { get; set; }

    /// <summary>Integer parameter.</summary>
    public int IntParameter { get; set; }

    /// <inheritdoc />
    public override string ToString() => $"{FunctionName}@{Time}({StringParameter})";
}
