namespace Rookery.Engine.Platform;

/// <summary>
/// A backend whose input comes from another source (a replayed script that wraps the window's own input,
/// for one); everything else is the wrapped backend's. Disposing it disposes the wrapped backend.
/// </summary>
public sealed class InputReplacingBackend : IBackend
{
    private readonly IBackend _inner;

    /// <summary>Wraps <paramref name="inner"/>, taking input from <paramref name="input"/>.</summary>
    public InputReplacingBackend(IBackend inner, IInputSource input)
    {
        _inner = inner;
        Input = input;
    }

    /// <summary>The backend that draws.</summary>
    public IBackend Inner => _inner;

    /// <inheritdoc/>
    public IInputSource Input { get; }

    /// <inheritdoc/>
    public string Name => _inner.Name;

    /// <inheritdoc/>
    public bool IsHeadless => _inner.IsHeadless;

    /// <inheritdoc/>
    public IGraphics Graphics => _inner.Graphics;

    /// <inheritdoc/>
    public IClipboard Clipboard => _inner.Clipboard;

    /// <inheritdoc/>
    public IAudio Audio => _inner.Audio;

    /// <inheritdoc/>
    public bool CloseRequested => _inner.CloseRequested;

    /// <inheritdoc/>
    public bool IsForeground => _inner.IsForeground;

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
    public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);

    /// <inheritdoc/>
    public bool Shake(float seconds) => _inner.Shake(seconds);

    /// <inheritdoc/>
    public void Dispose() => _inner.Dispose();
}
