using System.Runtime;
using Rookery.Engine.Logging;

namespace Rookery.App.Hosting;

/// <summary>
/// The runtime's multi-core JIT for the start of a run: a run records which methods it compiles up to its first
/// frame, and the next run of the same game compiles those on a background core while the main thread starts, so
/// the boot waits less on the JIT. The profile lives in $XDG_CACHE_HOME/rookery/jit (a cache: deleting it only
/// costs the next start its head start).
/// </summary>
public static class StartupJitProfile
{
    private const string EXTENSION = ".jitprofile";
    private const string RECORDING = ".recording";

    private static string? _profile;
    private static string? _recording;

    /// <summary>The cache folder of the profiles.</summary>
    public static string Folder
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(root, "rookery", "jit");
        }
    }

    /// <summary>Starts playing the game's profile (if there is one) and recording the next; once per process.</summary>
    public static void Start(string packageName)
    {
        if (_profile != null)
        {
            return;
        }

        var folder = Folder;
        _profile = Path.Combine(folder, string.Concat(packageName.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_')) + EXTENSION);
        try
        {
            Directory.CreateDirectory(folder);
            DeleteAbandonedRecordings(folder);

            // Each process records into a file of its own and moves it over the shared one when done, so that runs
            // started side by side never read a profile that another one is half-way through writing.
            var recording = _profile + "." + Environment.ProcessId + RECORDING;
            if (File.Exists(_profile))
            {
                File.Copy(_profile, recording, overwrite: true);
            }

            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(Path.GetFileName(recording));
            _recording = recording;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("[Rookery] no startup JIT profile: " + e.Message);
        }
    }

    /// <summary>Stops recording (after the first frame) and keeps the profile for the next run.</summary>
    public static void Finish()
    {
        if (_recording is not { } recording)
        {
            return;
        }

        _recording = null;
        try
        {
            // Stopping writes the recording.
            ProfileOptimization.StartProfile(null);
            if (File.Exists(recording))
            {
                File.Move(recording, _profile!, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("[Rookery] the startup JIT profile was not kept: " + e.Message);
        }
    }

    // A run ended before its first frame leaves its recording behind.
    private static void DeleteAbandonedRecordings(string folder)
    {
        var before = DateTime.UtcNow.AddMinutes(-10);
        foreach (var file in Directory.EnumerateFiles(folder, "*" + RECORDING))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(file) < before)
                {
                    File.Delete(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run is removing it, or it is not ours to remove.
            }
        }
    }
}
