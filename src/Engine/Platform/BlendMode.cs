namespace Rookery.Engine.Platform;

/// <summary>How drawn colours combine with what is already in the frame.</summary>
public enum BlendMode
{
    /// <summary>Ordinary transparency: source over destination by the source's alpha.</summary>
    Alpha,

    /// <summary>Adds the source (times its alpha) to the destination: glows and sparks.</summary>
    Additive,
}
