namespace Rookery.Animation.Components;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time.</summary>
    Normal,

    /// <summary>Real time, ignoring the time scale.</summary>
    UnscaledTime,
}
