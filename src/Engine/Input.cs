using System.Numerics;
using Rookery.Engine.Platform;

namespace Rookery.Engine;

/// <summary>Static access to the current world's input.</summary>
public static class Input
{
    /// <summary>True while held.</summary>
    public static bool GetKey(Key key) => World.Current.Input.GetKey(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(Key key) => World.Current.Input.GetKeyDown(key);

    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(Key key) => World.Current.Input.GetKeyUp(key);

    /// <summary>True while the button is held.</summary>
    public static bool GetMouseButton(int button) => World.Current.Input.GetMouseButton(button);

    /// <summary>True in the frame the button went down.</summary>
    public static bool GetMouseButtonDown(int button) => World.Current.Input.GetMouseButtonDown(button);

    /// <summary>True in the frame the button went up.</summary>
    public static bool GetMouseButtonUp(int button) => World.Current.Input.GetMouseButtonUp(button);

    /// <summary>Pointer in screen coordinates (origin bottom-left, y up).</summary>
    public static Vector2 MousePosition => World.Current.Input.PointerPosition;
}
