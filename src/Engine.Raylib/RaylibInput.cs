using System.Numerics;
using System.Text;
using Raylib_cs;
using Rookery.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Rookery.Engine.Raylib;

/// <summary>Keyboard, mouse and typed text from the raylib window (events arrive when a frame is presented).</summary>
public sealed class RaylibInput : IInputSource
{
    private const int KeyCount = 512;
    private const int ButtonCount = 7;
    private readonly StringBuilder _typed = new();

    internal RaylibInput()
    {
    }

    /// <inheritdoc/>
    public Vector2 PointerPosition { get; private set; }

    /// <inheritdoc/>
    public float WheelDelta { get; private set; }

    /// <inheritdoc/>
    public string TypedText { get; private set; } = "";

    /// <inheritdoc/>
    public void Poll()
    {
        if (!RaylibContext.IsOpen) return;
        PointerPosition = RL.GetMousePosition();
        WheelDelta = RL.GetMouseWheelMove();
        _typed.Clear();
        // The queue holds codepoints (UTF-32); the engine wants UTF-16.
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (Rune.IsValid(cp)) _typed.Append(char.ConvertFromUtf32(cp));
        }
        TypedText = _typed.ToString();
    }

    /// <inheritdoc/>
    public bool IsKeyHeld(Key key) =>
        RaylibContext.IsOpen && (int)key > 0 && (int)key < KeyCount && RL.IsKeyDown((KeyboardKey)(int)key);

    /// <inheritdoc/>
    public bool IsMouseButtonHeld(int button) =>
        RaylibContext.IsOpen && button >= 0 && button < ButtonCount && RL.IsMouseButtonDown((MouseButton)button);
}
