namespace Rookery.Engine.Platform;

/// <summary>The desktop clipboard's text.</summary>
public interface IClipboard
{
    /// <summary>Reads the clipboard text; empty when none.</summary>
    string GetText();

    /// <summary>Replaces the clipboard text.</summary>
    void SetText(string text);
}
