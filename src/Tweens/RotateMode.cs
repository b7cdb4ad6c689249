namespace Rookery.Tweens;

/// <summary>How a rotation tween reaches its Euler angles.</summary>
public enum RotateMode
{
    /// <summary>To the given angles by the shortest way, never turning beyond 360 degrees.</summary>
    Fast,

    /// <summary>Through every degree between the start angles and the given ones, turns past 360 included.</summary>
    FastBeyond360,

    /// <summary>Adds the angles to the current rotation, about the world axes.</summary>
    WorldAxisAdd,

    /// <summary>Adds the angles to the current rotation, about the object's own axes.</summary>
    LocalAxisAdd,
}
