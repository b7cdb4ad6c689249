namespace Rookery.Engine.Platform;

/// <summary>One window (or none) with its drawing, input, clipboard and audio services.</summary>
public interface IBackend : IDisposable
{
    /// <summary>Short name for logs ("headless", "raylib").</summary>
    string Name { get; }

    /// <summary>True when nothing is drawn; frames then run back to back.</summary>
    bool IsHeadless { get; }

    /// <summary>Drawing service.</summary>
    IGraphics Graphics { get; }

    /// <summary>Raw input state, polled once a frame.</summary>
    IInputSource Input { get; }

    /// <summary>Desktop clipboard.</summary>
    IClipboard Clipboard { get; }

    /// <summary>Sound output; silent when no device exists.</summary>
    IAudio Audio { get; }

    /// <summary>Opens the window (or prepares the headless surface).</summary>
    void Open(WindowOptions options);

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True while the window has the keyboard focus and is not minimised.</summary>
    bool IsForeground { get; }

    /// <summary>Current drawable width in pixels.</summary>
    int Width { get; }

    /// <summary>Current drawable height in pixels.</summary>
    int Height { get; }

    /// <summary>Starts drawing a frame.</summary>
    void BeginFrame();

    /// <summary>Ends the frame and presents it.</summary>
    void EndFrame();

    /// <summary>Saves the last presented frame as PNG; false when the backend has no pixels.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Briefly shakes the window, where the desktop allows it; false otherwise.</summary>
    bool Shake(float seconds) => false;
}
