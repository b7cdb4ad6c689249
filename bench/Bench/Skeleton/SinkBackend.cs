using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Bench.Skeleton;

/// <summary>The headless backend with <see cref="SinkGraphics"/> for drawing.</summary>
public sealed class SinkBackend : IBackend
{
    private readonly HeadlessBackend _inner = new();

    /// <summary>The drawing sink.</summary>
    public SinkGraphics Sink { get; } = new();

    /// <inheritdoc/>
    public string Name => "sink";

    /// <inheritdoc/>
    public bool IsHeadless => true;

    /// <inheritdoc/>
    public IGraphics Graphics => Sink;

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
    public void BeginFrame() { }

    /// <inheritdoc/>
    public void EndFrame() { }

    /// <inheritdoc/>
    public bool SaveScreenshot(string path) => false;

    /// <inheritdoc/>
    public void Dispose() => _inner.Dispose();
}
