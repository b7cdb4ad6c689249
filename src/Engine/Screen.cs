namespace Rookery.Engine;

/// <summary>Window size, rendering resolution and sleep timeout.</summary>
public static class Screen
{
    /// <summary>Sleep timeout meaning the screen never sleeps.</summary>
    public const int NeverSleep = -1;

    /// <summary>Sleep timeout meaning the system default.</summary>
    public const int SystemSetting = -2;

    private static int _width = 540;
    private static int _height = 960;

    /// <summary>Width in pixels (the window's, or the resolution set for rendering).</summary>
    public static int Width => World.HasCurrent && World.Current.Backend is { } b && ResolutionOverride == null ? b.Width : ResolutionOverride?.Width ?? _width;

    /// <summary>Height in pixels.</summary>
    public static int Height => World.HasCurrent && World.Current.Backend is { } b && ResolutionOverride == null ? b.Height : ResolutionOverride?.Height ?? _height;

    /// <summary>The rendering resolution set by <see cref="SetResolution"/>, if any.</summary>
    public static (int Width, int Height)? ResolutionOverride { get; private set; }

    /// <summary>Screen sleep timeout in seconds, or <see cref="NeverSleep"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Sets the rendering resolution.</summary>
    public static void SetResolution(int width, int height)
    {
        ResolutionOverride = (width, height);
        _width = width;
        _height = height;
    }

    /// <summary>Back to the window's own size.</summary>
    public static void ResetResolution() => ResolutionOverride = null;
}
