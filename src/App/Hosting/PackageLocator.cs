namespace Rookery.App.Hosting;

/// <summary>Tells packages from game sources and finds the per-app data folder.</summary>
public static class PackageLocator
{
    /// <summary>A source folder has settings/, lua/ or assets/ and none of the package folders.</summary>
    public static bool IsSource(string folder) =>
        !Directory.Exists(Path.Combine(folder, "Resources")) && !Directory.Exists(Path.Combine(folder, "StreamingAssets"))
        && !Directory.Exists(Path.Combine(folder, "Scenes"))
        && (Directory.Exists(Path.Combine(folder, "settings")) || Directory.Exists(Path.Combine(folder, "lua"))
            || Directory.Exists(Path.Combine(folder, "scenes")) || Directory.Exists(Path.Combine(folder, "assets")));

    /// <summary>The package's name: its folder's name.</summary>
    public static string NameOf(string folder) => new DirectoryInfo(Path.GetFullPath(folder)).Name;

    /// <summary>$XDG_DATA_HOME/rookery/NAME, else ~/.local/share/rookery/NAME.</summary>
    public static string DefaultDataFolder(string packageName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "rookery", packageName);
    }

    /// <summary>Where a source folder is built before it runs: $XDG_CACHE_HOME/rookery/packages/NAME.</summary>
    public static string BuildCacheFor(string sourceFolder)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "rookery", "packages", NameOf(sourceFolder));
    }
}
