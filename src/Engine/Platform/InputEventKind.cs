namespace Rookery.Engine.Platform;

/// <summary>What one raw input event did.</summary>
public enum InputEventKind
{
    /// <summary>A mouse button went down.</summary>
    ButtonDown = 0,

    /// <summary>A mouse button went up.</summary>
    ButtonUp = 1,

    /// <summary>A key went down.</summary>
    KeyDown = 2,

    /// <summary>A key went up.</summary>
    KeyUp = 3,
}
