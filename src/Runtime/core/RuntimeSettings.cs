using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Networking;

namespace Rookery.Runtime.Core;

/// <summary>
/// The runtime's own settings (timeouts, caps), read once, lazily, from the optional packed resource
/// "Resources/RuntimeSettings.json"; its absence means every default. Unlike the app settings, never hot-updated.
/// </summary>
public static class RuntimeSettings
{
    /// <summary>Name of the packed resource.</summary>
    public const string RESOURCE_NAME = "RuntimeSettings";

    private static RuntimeSettingsData? _data;

    /// <summary>The loaded settings (loaded on first read).</summary>
    public static RuntimeSettingsData Data
    {
        get => _data ??= Load();
        set => _data = value;
    }

    /// <summary>The packed resource's file: PackagePath/Resources/RuntimeSettings.json.</summary>
    public static string PackedResourcePath => Path.Combine(Application.PackagePath, "Resources", RESOURCE_NAME + ".json");

    /// <summary>The HTTP limits these settings give, with the body cap passed in (0: none).</summary>
    public static WebLimits HttpLimits(long maxBodyBytes = 0) => new(
        TimeSpan.FromSeconds(Data.httpConnectTimeoutSeconds),
        TimeSpan.FromSeconds(Data.httpIdleTimeoutSeconds),
        maxBodyBytes);

    /// <summary>Makes these settings' timeouts the engine's default for every web request made from now on.</summary>
    public static void ApplyToEngine() => WebLimits.Default = HttpLimits();

    /// <summary>Forgets the loaded settings so the next read loads the package again (tests, package switches).</summary>
    public static void Reset() => _data = null;

    private static RuntimeSettingsData Load()
    {
        var path = PackedResourcePath;
        if (!File.Exists(path))
        {
            return new RuntimeSettingsData();
        }

        try
        {
            var problems = new List<string>();
            var data = RuntimeSettingsData.Parse(File.ReadAllBytes(path), problems);
            foreach (var p in problems)
            {
                Log.Warning($"[RuntimeSettings] {Diag.DevelopmentRun.ShowPath(path)}: {p}; the default is used");
            }

            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // Only limits live here: running with the defaults is safer than not starting.
            Log.Error($"[RuntimeSettings] {Diag.DevelopmentRun.ShowPath(path)} cannot be read ({e.Message}); every runtime setting keeps its default");
            return new RuntimeSettingsData();
        }
    }
}
