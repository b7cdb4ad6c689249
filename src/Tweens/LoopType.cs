namespace Rookery.Tweens;

/// <summary>How a tween plays its second and later loops.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Each loop runs back the other way.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the last ended, adding the same change again.</summary>
    Incremental,
}
