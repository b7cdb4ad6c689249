namespace Rookery.Animation.Components;

/// <summary>The vectors of a transform that curves drive channel by channel.</summary>
public enum TransformVector
{
    /// <summary>Local position.</summary>
    Position,

    /// <summary>Local Euler angles in degrees.</summary>
    Rotation,

    /// <summary>Local scale.</summary>
    Scale,
}
