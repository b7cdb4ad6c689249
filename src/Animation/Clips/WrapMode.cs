namespace Rookery.Animation.Clips;

/// <summary>What a clip does with time outside 0..length.</summary>
public enum WrapMode
{
    /// <summary>Plays once, then shows its first frame again.</summary>
    Once,

    /// <summary>Starts over at 0 after each pass.</summary>
    Loop,

    /// <summary>Plays forward, then backward, and so on.</summary>
    PingPong,

    /// <summary>Plays once, then holds its last frame.</summary>
    Clamp,
}
