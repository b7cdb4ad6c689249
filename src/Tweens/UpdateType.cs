namespace Rookery.Tweens;

/// <summary>Which step of the frame advances a tween.</summary>
public enum UpdateType
{
    /// <summary>The per-frame update.</summary>
    Normal,

    /// <summary>After the per-frame update of every object.</summary>
    Late,

    /// <summary>The fixed (physics) step.</summary>
    Fixed,
}
