using System.Numerics;
using Raylib_cs;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Rookery.Engine.Raylib;

/// <summary>
/// The desktop window through raylib. Use it from one thread: Open, then per frame Poll, BeginFrame,
/// draw, EndFrame, and finally Dispose. Frames are drawn into an offscreen target and then presented,
/// so the last presented frame can always be saved as a screenshot. Frame pacing is left to the caller (no vsync).
/// </summary>
public sealed class RaylibBackend : IBackend, IResizableWindow
{
    private static RaylibBackend? _openBackend;

    private readonly RaylibGraphics _graphics = new();
    private readonly RaylibInput _input = new();
    private readonly RaylibClipboard _clipboard = new();
    private readonly RaylibAudio _audio = new();
    // Two targets in turn: one being drawn, one holding the last presented frame.
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[2];
    private int _drawing;
    private int _presented = -1;
    private bool _inFrame;

    /// <inheritdoc/>
    public string Name => "raylib";

    /// <inheritdoc/>
    public bool IsHeadless => false;

    /// <inheritdoc/>
    public IGraphics Graphics => _graphics;

    /// <summary>The drawing service with raylib-specific settings (fallback font).</summary>
    public RaylibGraphics RaylibGraphics => _graphics;

    /// <inheritdoc/>
    public IInputSource Input => _input;

    /// <inheritdoc/>
    public IClipboard Clipboard => _clipboard;

    /// <inheritdoc/>
    public IAudio Audio => _audio;

    /// <summary>True between <see cref="Open"/> and <see cref="Dispose"/>.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Frames presented so far.</summary>
    public long FrameCount { get; private set; }

    /// <inheritdoc/>
    public bool CloseRequested => IsOpen && RL.WindowShouldClose();

    /// <inheritdoc/>
    public bool IsForeground => IsOpen && RL.IsWindowFocused() && !RL.IsWindowMinimized();

    /// <inheritdoc/>
    public int Width => IsOpen ? RL.GetScreenWidth() : 0;

    /// <inheritdoc/>
    public int Height => IsOpen ? RL.GetScreenHeight() : 0;

    /// <summary>Why no window can open here (no display server to talk to), or null when one may.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return "no display: DISPLAY is not set, so no window can open. Run inside a desktop session, " +
            "under Xvfb (xvfb-run -a -s \"-screen 0 1280x1024x24\" COMMAND), or use the headless backend.";
    }

    /// <inheritdoc/>
    public unsafe void Open(WindowOptions options)
    {
        if (IsOpen) throw new InvalidOperationException("this window is already open");
        if (_openBackend != null) throw new InvalidOperationException("raylib has one window per process and it is already open");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height);
        if (DisplayProblem() is { } problem) throw new InvalidOperationException(problem);

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(options.Resizable ? ConfigFlags.ResizableWindow : 0);
        using (var title = new NativeUtf8(options.Title))
            RL.InitWindow(options.Width, options.Height, title.Pointer);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException($"raylib could not open a window on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")} (no OpenGL 3.3 context?)");

        // Escape is a game key, not a way out; closing goes through the window's close button.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0);
        // 2D only: mirrored sprites reverse their winding and must still draw.
        Rlgl.DisableBackfaceCulling();
        RaylibContext.Opened();
        _openBackend = this;
        IsOpen = true;
        _presented = -1;
    }

    /// <summary>Asks the window system for a new client size (the change shows in Width/Height once it is applied).</summary>
    public void SetWindowSize(int width, int height)
    {
        RaylibContext.CheckThread(nameof(SetWindowSize));
        RL.SetWindowSize(width, height);
    }

    /// <summary>Processes window events without drawing (a frame's EndFrame does this too).</summary>
    public void PumpEvents()
    {
        RaylibContext.CheckThread(nameof(PumpEvents));
        RL.PollInputEvents();
    }

    /// <inheritdoc/>
    public bool Shake(float seconds)
    {
        RaylibContext.CheckThread(nameof(Shake));
        if (seconds <= 0)
        {
            return true;
        }

        if (_shakeFramesLeft == 0)
        {
            _shakeHome = RL.GetWindowPosition();
        }

        // Shaken at the frame rate for the asked time, a few pixels either way, then put back.
        _shakeFramesLeft = Math.Max(2, (int)MathF.Ceiling(seconds * 45f));
        return true;
    }

    private int _shakeFramesLeft;
    private System.Numerics.Vector2 _shakeHome;

    private void StepShake()
    {
        if (_shakeFramesLeft <= 0)
        {
            return;
        }

        _shakeFramesLeft--;
        int dx = _shakeFramesLeft == 0 ? 0 : (_shakeFramesLeft % 2 == 0 ? 6 : -6);
        RL.SetWindowPosition((int)_shakeHome.X + dx, (int)_shakeHome.Y);
    }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        RaylibContext.CheckThread(nameof(BeginFrame));
        StepShake();
        if (_inFrame) throw new InvalidOperationException("BeginFrame twice without EndFrame");
        _drawing = _presented == 0 ? 1 : 0;
        EnsureTarget(_drawing);
        RL.BeginDrawing();
        RL.BeginTextureMode(_targets[_drawing]);
        _inFrame = true;
    }

    /// <inheritdoc/>
    public void EndFrame()
    {
        RaylibContext.CheckThread(nameof(EndFrame));
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        if (_graphics.ResetFrameState()) Log.Warning("raylib: a clip or shader was left open at the end of a frame");
        RL.EndTextureMode();

        // Copy the frame to the window as it is, alpha included: no blending with what was there.
        var frame = _targets[_drawing].Texture;
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render targets are stored bottom-up: a negative source height flips them upright.
        RL.DrawTexturePro(frame, new Rectangle(0, 0, frame.Width, -frame.Height), new Rectangle(0, 0, frame.Width, frame.Height),
            Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RL.EndDrawing();

        _presented = _drawing;
        _inFrame = false;
        FrameCount++;
    }

    /// <inheritdoc/>
    public bool SaveScreenshot(string path)
    {
        if (!IsOpen || _presented < 0) return false;
        RaylibContext.CheckThread(nameof(SaveScreenshot));
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        Image image = RL.LoadImageFromTexture(_targets[_presented].Texture);
        if (image.Width <= 0) return false;
        try
        {
            RL.ImageFlipVertical(ref image);
            // A window has no alpha: save what a person sees.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            using var native = new NativeUtf8(path);
            unsafe
            {
                return RL.ExportImage(image, native.Pointer);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!IsOpen) return;
        RaylibContext.CheckThread(nameof(Dispose));
        if (_inFrame)
        {
            _graphics.ResetFrameState();
            RL.EndTextureMode();
            RL.EndDrawing();
            _inFrame = false;
        }
        for (int i = 0; i < _targets.Length; i++)
        {
            if (_targets[i].Id != 0) RL.UnloadRenderTexture(_targets[i]);
            _targets[i] = default;
        }
        _audio.Dispose();
        _input.Dispose();
        // Resources still held by callers become inert: they must not touch the closed context.
        RaylibContext.Closed();
        RL.CloseWindow();
        IsOpen = false;
        _openBackend = null;
    }

    private void EnsureTarget(int index)
    {
        int width = Math.Max(1, RL.GetScreenWidth()), height = Math.Max(1, RL.GetScreenHeight());
        ref RenderTexture2D target = ref _targets[index];
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = RL.LoadRenderTexture(width, height);
        // The other target is the last frame at the old size; it stays valid for a screenshot.
    }
}
