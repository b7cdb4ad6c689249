namespace Rookery.Engine.Platform;

/// <summary>
/// One press or release as the device reported it. A frame keeps these in order, so a press and a release
/// that both arrive between two frames still count, though the held state at the frame's end shows neither.
/// </summary>
/// <param name="Kind">Down or up, of a button or a key.</param>
/// <param name="Button">Mouse button (0 left, 1 right, 2 middle); -1 for a key.</param>
/// <param name="Key">The key; <see cref="Key.None"/> for a button.</param>
public readonly record struct InputEvent(InputEventKind Kind, int Button, Key Key)
{
    /// <summary>A mouse button went down.</summary>
    public static InputEvent Down(int button) => new(InputEventKind.ButtonDown, button, Key.None);

    /// <summary>A mouse button went up.</summary>
    public static InputEvent Up(int button) => new(InputEventKind.ButtonUp, button, Key.None);

    /// <summary>A key went down.</summary>
    public static InputEvent KeyPressed(Key key) => new(InputEventKind.KeyDown, -1, key);

    /// <summary>A key went up.</summary>
    public static InputEvent KeyReleased(Key key) => new(InputEventKind.KeyUp, -1, key);

    /// <summary>True for a mouse-button event.</summary>
    public bool IsButton => Kind is InputEventKind.ButtonDown or InputEventKind.ButtonUp;
}
