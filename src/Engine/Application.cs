using System.Diagnostics;
using Rookery.Engine.Logging;

namespace Rookery.Engine;

/// <summary>The app's folders and desktop services.</summary>
public static class Application
{
    private static string _packagePath = AppContext.BaseDirectory;
    private static string _dataPath = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rookery-data");
    private static string _streamingAssetsPath = System.IO.Path.Combine(_packagePath, "StreamingAssets");

    /// <summary>The installed package folder (holds Resources/, Scenes/, StreamingAssets/).</summary>
    public static string PackagePath => _packagePath;

    /// <summary>The package's read-only resource folder.</summary>
    /// <remarks>Kept, not combined on each read: every bundle load asks for it.</remarks>
    public static string StreamingAssetsPath => _streamingAssetsPath;

    /// <summary>The per-app writable data folder.</summary>
    public static string PersistentDataPath => _dataPath;

    /// <summary>Frames per second the loop aims at; -1 runs unpaced.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>"Desktop" here; scripts compare it with their platform names.</summary>
    public static string Platform => "Desktop";

    /// <summary>True when running without a window.</summary>
    public static bool IsHeadless => World.HasCurrent && (World.Current.Backend?.IsHeadless ?? true);

    /// <summary>Raised when a URL is opened, before the desktop handler runs (tests and logs watch it).</summary>
    public static event Action<string>? UrlOpened;

    /// <summary>Sets the package and data folders, creating the data folder.</summary>
    public static void Configure(string packagePath, string dataPath)
    {
        _packagePath = System.IO.Path.GetFullPath(packagePath);
        _streamingAssetsPath = System.IO.Path.Combine(_packagePath, "StreamingAssets");
        _dataPath = System.IO.Path.GetFullPath(dataPath);
        Directory.CreateDirectory(_dataPath);
    }

    /// <summary>Ends the app after the current frame.</summary>
    public static void Quit()
    {
        Log.Info("Application.Quit");
        World.Current.Quit();
    }

    /// <summary>Opens a web address with the desktop's handler; only http, https and mailto are passed on.</summary>
    public static void OpenUrl(string url)
    {
        UrlOpened?.Invoke(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning($"OpenURL refused a non-web address: {url}");
            return;
        }

        if (Environment.GetEnvironmentVariable("ROOKERY_NO_BROWSER") == "1" || IsHeadless)
        {
            Log.Info($"OpenURL {url}");
            return;
        }

        try
        {
            // The address is one argument, never parsed by a shell.
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"OpenURL could not start the desktop handler: {e.Message}");
        }
    }
}
