namespace Rookery.Engine.Platform.Headless;

/// <summary>A clipboard that lives in memory for the backend's lifetime.</summary>
public sealed class HeadlessClipboard : IClipboard
{
    private string _text = "";

    /// <inheritdoc/>
    public string GetText() => _text;

    /// <inheritdoc/>
    public void SetText(string text) => _text = text ?? "";
}
