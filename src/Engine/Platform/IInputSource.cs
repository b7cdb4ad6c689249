using System.Numerics;

namespace Rookery.Engine.Platform;

/// <summary>Raw input read once a frame by the engine's input service.</summary>
public interface IInputSource
{
    /// <summary>Polls the device; called once at the start of each frame.</summary>
    void Poll();

    /// <summary>True while the key is held.</summary>
    bool IsKeyHeld(Key key);

    /// <summary>True while the mouse button is held (0 left, 1 right, 2 middle).</summary>
    bool IsMouseButtonHeld(int button);

    /// <summary>Pointer position in window pixels, y down.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Wheel movement this frame.</summary>
    float WheelDelta { get; }

    /// <summary>Characters typed since the last poll.</summary>
    string TypedText { get; }

    /// <summary>
    /// Presses and releases since the last poll, in the order they happened; empty when the device reports only
    /// its held state (the engine then derives the edges from that state alone).
    /// </summary>
    IReadOnlyList<InputEvent> Events => Array.Empty<InputEvent>();
}
