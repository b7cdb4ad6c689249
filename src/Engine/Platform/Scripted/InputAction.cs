namespace Rookery.Engine.Platform.Scripted;

/// <summary>What one step of an input script does.</summary>
public enum InputAction
{
    /// <summary>Moves the pointer.</summary>
    Move,

    /// <summary>Presses a mouse button where the pointer is.</summary>
    Down,

    /// <summary>Releases a mouse button where the pointer is.</summary>
    Up,

    /// <summary>Moves the pointer, then presses and releases button 0 within the frame.</summary>
    Click,

    /// <summary>Presses at one point, moves in equal steps over some frames and releases at another.</summary>
    Drag,

    /// <summary>Presses and releases a key within the frame.</summary>
    Key,

    /// <summary>Holds a key down.</summary>
    KeyDown,

    /// <summary>Lets a held key go.</summary>
    KeyUp,

    /// <summary>Types text into whatever has keyboard focus.</summary>
    Text,

    /// <summary>Ends the run after this frame.</summary>
    Quit,

    /// <summary>Holds every later step until a named scene object is there; later steps count frames and time from then.</summary>
    Wait,
}
