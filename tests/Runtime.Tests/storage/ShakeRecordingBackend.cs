using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Runtime.Tests.Storage;

/// <summary>The headless backend posing as a window, recording the shakes asked of it.</summary>
public sealed class ShakeRecordingBackend : IBackend
{
    private readonly HeadlessBackend _inner = new();

    /// <summary>Seconds of each shake asked for.</summary>
    public List<float> Shakes { get; } = new();

    /// <inheritdoc/>
    public string Name => "shake-recording";

    /// <inheritdoc/>
    public bool IsHeadless => false;

    /// <inheritdoc/>
    public IGraphics Graphics => _inner.Graphics;

    /// <inheritdoc/>
    public IInputSource Input => _inner.Input;

    /// <inheritdoc/>
    public IClipboard Clipboard => _inner.Clipboard;

    /// <inheritdoc/>
    public IAudio Audio => _inner.Audio;

    /// <inheritdoc/>
    public bool CloseRequested => false;

    /// <inheritdoc/>
    public bool IsForeground => true;

    /// <inheritdoc/>
    public int Width => _inner.Width;

    /// <inheritdoc/>
    public int Height => _inner.Height;

    /// <inheritdoc/>
    public void Open(WindowOptions options) => _inner.Open(options);

    /// <inheritdoc/>
    public void BeginFrame() => _inner.BeginFrame();

    /// <inheritdoc/>
    public void EndFrame() => _inner.EndFrame();

    /// <inheritdoc/>
    public bool SaveScreenshot(string path) => false;

    /// <inheritdoc/>
    public bool Shake(float seconds)
    {
        Shakes.Add(seconds);
        return true;
    }

    /// <inheritdoc/>
    public void Dispose() => _inner.Dispose();
}
