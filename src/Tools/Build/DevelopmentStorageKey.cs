using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rookery.Engine.Logging;
using Rookery.Runtime.Core;
using Rookery.Runtime.Storage;

namespace Rookery.Tools.Build;

/// <summary>
/// The storage key a game without settings/StorageKey.json is built with: derived from the app name, so that every
/// rebuild reads the saves of the last one, and marked as a development key, which publish refuses to release.
/// </summary>
/// <remarks>Anyone who knows the app name can compute this key: it keeps development saves working, nothing more.</remarks>
public static class DevelopmentStorageKey
{
    /// <summary>The field of Resources/StorageKey.json that marks the key as a development key.</summary>
    public const string MARKER_FIELD = "developmentKey";

    private const string Domain = "rookery development storage key\n";

    /// <summary>The development key of an app: the first 16 hex digits of SHA-256 over a fixed prefix and the app name.</summary>
    public static string Derive(string appName)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Domain + appName));
        return Convert.ToHexStringLower(hash)[..16];
    }

    /// <summary>Writes a development key into the package's resources when the source brings no key; warns once saying so.</summary>
    /// <returns>True when a development key was written.</returns>
    public static bool AddIfMissing(string sourceFolder, string resourcesFolder)
    {
        var keyFile = Path.Combine(resourcesFolder, EncryptHelper.KEY_RESOURCE + ".json");
        if (File.Exists(keyFile))
        {
            return false;
        }

        var appName = AppNameOf(Path.Combine(resourcesFolder, AppSetting.RESOURCE_NAME + ".json")) ?? new DirectoryInfo(sourceFolder).Name;
        var record = new JsonObject
        {
            [EncryptHelper.KEY_FIELD] = Derive(appName),
            [MARKER_FIELD] = true,
        };
        File.WriteAllText(keyFile, record.ToJsonString());
        Log.Warning($"[Build] no settings/{EncryptHelper.KEY_RESOURCE}.json: the package stores saves under a development key made from the app name \"{appName}\"; "
            + $"publish refuses it until settings/{EncryptHelper.KEY_RESOURCE}.json holds a real key (see docs/storage.md)");
        return true;
    }

    /// <summary>True when the package's storage key is a development key.</summary>
    public static bool IsIn(string packageFolder)
    {
        var keyFile = Path.Combine(packageFolder, "Resources", EncryptHelper.KEY_RESOURCE + ".json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(keyFile));
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(MARKER_FIELD, out var marker) && marker.ValueKind == JsonValueKind.True;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return false;
        }
    }

    private static string? AppNameOf(string settingsFile)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settingsFile));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("appName", out var name)
                && name.ValueKind == JsonValueKind.String && name.GetString() is { Length: > 0 } text ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }
}
