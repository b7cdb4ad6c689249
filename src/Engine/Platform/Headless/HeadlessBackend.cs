namespace Rookery.Engine.Platform.Headless;

/// <summary>A backend with no window: real state (input, clipboard, sounds, textures, fonts, surface size) and no pixels.</summary>
public sealed class HeadlessBackend : IBackend, IResizableWindow
{
    private readonly HeadlessGraphics _graphics = new();
    private bool _inFrame;
    private bool _disposed;

    /// <inheritdoc/>
    public string Name => "headless";

    /// <inheritdoc/>
    public bool IsHeadless => true;

    /// <inheritdoc/>
    public IGraphics Graphics => _graphics;

    /// <summary>The drawing service with its recorded commands.</summary>
    public HeadlessGraphics HeadlessGraphics => _graphics;

    /// <inheritdoc/>
    public IInputSource Input => SyntheticInput;

    /// <summary>The scripted input tests drive.</summary>
    public SyntheticInput SyntheticInput { get; } = new();

    /// <inheritdoc/>
    public IClipboard Clipboard { get; } = new HeadlessClipboard();

    /// <inheritdoc/>
    public IAudio Audio => HeadlessAudio;

    /// <summary>The silent audio with its sounds.</summary>
    public HeadlessAudio HeadlessAudio { get; } = new();

    /// <summary>The options given to <see cref="Open"/>, or null before it.</summary>
    public WindowOptions? Options { get; private set; }

    /// <summary>True between <see cref="Open"/> and <see cref="Dispose"/>.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Frames ended so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Set by tests to simulate the user closing the window.</summary>
    public bool CloseRequested { get; set; }

    /// <summary>Set by tests to simulate losing focus or being minimised.</summary>
    public bool IsForeground { get; set; } = true;

    /// <summary>Surface width; tests set it to simulate a resize.</summary>
    public int Width { get; set; }

    /// <summary>Surface height; tests set it to simulate a resize.</summary>
    public int Height { get; set; }

    /// <inheritdoc/>
    public void SetWindowSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <inheritdoc/>
    public void Open(WindowOptions options)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsOpen) throw new InvalidOperationException("the headless surface is already open");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height);
        Options = options;
        Width = options.Width;
        Height = options.Height;
        IsOpen = true;
    }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        if (!IsOpen) throw new InvalidOperationException("BeginFrame before Open");
        if (_inFrame) throw new InvalidOperationException("BeginFrame twice without EndFrame");
        _inFrame = true;
        _graphics.BeginFrame();
    }

    /// <inheritdoc/>
    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        if (_graphics.ClipDepth > 0) throw new InvalidOperationException($"{_graphics.ClipDepth} clip(s) still pushed at EndFrame");
        _inFrame = false;
        FrameCount++;
    }

    /// <inheritdoc/>
    public bool SaveScreenshot(string path) => false;

    /// <inheritdoc/>
    public void Dispose()
    {
        _disposed = true;
        IsOpen = false;
    }
}
