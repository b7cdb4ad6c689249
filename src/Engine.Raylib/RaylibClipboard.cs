using Rookery.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Rookery.Engine.Raylib;

/// <summary>The desktop clipboard through the window (UTF-8 on the native side).</summary>
public sealed class RaylibClipboard : IClipboard
{
    internal RaylibClipboard()
    {
    }

    /// <inheritdoc/>
    public unsafe string GetText() => RaylibContext.IsOpen ? NativeUtf8.Read(RL.GetClipboardText()) : "";

    /// <inheritdoc/>
    public unsafe void SetText(string text)
    {
        if (!RaylibContext.IsOpen) return;
        using var native = new NativeUtf8(text ?? "");
        RL.SetClipboardText(native.Pointer);
    }
}
