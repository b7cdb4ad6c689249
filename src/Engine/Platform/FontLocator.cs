using System.Diagnostics;
using System.Text;

namespace Rookery.Engine.Platform;

/// <summary>
/// Finds the text font (Latin) and the fallback font (CJK) at run time. Order for each: the environment
/// variable (<see cref="PrimaryVariable"/>, <see cref="FallbackVariable"/>), then the setting the caller passes,
/// then the usual install paths, then fontconfig's <c>fc-match</c>. <see cref="Report"/> says what was tried.
/// </summary>
public sealed class FontLocator
{
    /// <summary>Environment variable naming the text font file.</summary>
    public const string PrimaryVariable = "ROOKERY_FONT";

    /// <summary>Environment variable naming the fallback (CJK) font file.</summary>
    public const string FallbackVariable = "ROOKERY_FALLBACK_FONT";

    /// <summary>Where Debian (fonts-dejavu-core) and other distributions put DejaVu Sans.</summary>
    public static readonly IReadOnlyList<string> PrimaryCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    ];

    /// <summary>Where Debian (fonts-droid-fallback) and other distributions put Droid Sans Fallback.</summary>
    public static readonly IReadOnlyList<string> FallbackCandidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf",
        "/usr/share/fonts/google-droid-sans-fonts/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/google-droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/TTF/DroidSansFallbackFull.ttf",
        "/usr/local/share/fonts/DroidSansFallbackFull.ttf",
    ];

    private readonly Func<string, string?> _environment;
    private readonly Func<string, bool> _fileExists;
    private readonly Func<string, string?> _fcMatch;
    private readonly StringBuilder _report = new();

    internal FontLocator(Func<string, string?> environment, Func<string, bool> fileExists, Func<string, string?> fcMatch)
    {
        _environment = environment;
        _fileExists = fileExists;
        _fcMatch = fcMatch;
    }

    /// <summary>The text font file, or null when none was found.</summary>
    public string? PrimaryPath { get; private set; }

    /// <summary>The fallback font file, or null when none was found.</summary>
    public string? FallbackPath { get; private set; }

    /// <summary>One line per font: where it came from, or everything that was tried.</summary>
    public string Report => _report.ToString().TrimEnd();

    /// <summary>Looks both fonts up on this machine; settings (may be null) come after the environment variables.</summary>
    public static FontLocator Locate(string? primarySetting = null, string? fallbackSetting = null)
    {
        var locator = new FontLocator(Environment.GetEnvironmentVariable, File.Exists, RunFcMatch);
        locator.Run(primarySetting, fallbackSetting);
        return locator;
    }

    /// <summary>The text font path; throws with <see cref="Report"/> when none was found.</summary>
    public string RequirePrimary() => PrimaryPath ?? throw new FileNotFoundException(
        $"no text font found. {Report}. Install the Debian package fonts-dejavu-core or set {PrimaryVariable} to a .ttf file.");

    internal void Run(string? primarySetting, string? fallbackSetting)
    {
        PrimaryPath = Find("text font", PrimaryVariable, primarySetting, PrimaryCandidates, "DejaVu Sans", "DejaVuSans");
        FallbackPath = Find("fallback font", FallbackVariable, fallbackSetting, FallbackCandidates, "Droid Sans Fallback", "DroidSansFallback");
    }

    private string? Find(string role, string variable, string? setting, IReadOnlyList<string> candidates, string family, string fileStem)
    {
        var tried = new List<string>();
        if (Check(_environment(variable), $"${variable}", tried) is { } fromEnvironment)
            return Found(role, fromEnvironment, $"${variable}");
        if (Check(setting, "setting", tried) is { } fromSetting)
            return Found(role, fromSetting, "setting");
        foreach (var candidate in candidates)
        {
            if (_fileExists(candidate)) return Found(role, candidate, "standard path");
        }
        tried.Add($"{candidates.Count} standard paths");

        // fc-match always answers with its closest font; only take it when it is the family we asked for,
        // and only a single-font file: the rasteriser reads .ttf/.otf, not collections (.ttc).
        string? matched = _fcMatch(family);
        if (matched != null && Path.GetFileName(matched).StartsWith(fileStem, StringComparison.OrdinalIgnoreCase) && IsSingleFontFile(matched) && _fileExists(matched))
            return Found(role, matched, "fc-match");
        tried.Add(matched == null ? "fc-match (not available)" : $"fc-match (offered {matched})");

        _report.AppendLine($"{role}: NOT FOUND (tried {string.Join(", ", tried)})");
        return null;
    }

    private string? Check(string? path, string source, List<string> tried)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (_fileExists(path) && IsSingleFontFile(path)) return path;
        tried.Add($"{source}={path} ({(_fileExists(path) ? "not a .ttf/.otf file" : "missing")})");
        return null;
    }

    private string Found(string role, string path, string source)
    {
        _report.AppendLine($"{role}: {path} (from {source})");
        return path;
    }

    private static bool IsSingleFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? RunFcMatch(string family)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", ["-f", "%{file}", family])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info);
            if (process == null) return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fc-match is not installed.
            return null;
        }
    }
}
