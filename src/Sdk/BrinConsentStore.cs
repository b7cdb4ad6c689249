using System.Text.Json;
using Rookery.Engine;
using Rookery.Engine.Logging;

namespace Rookery.Sdk;

/// <summary>Remembers in the data folder that the player agreed to a privacy policy (by its update date).</summary>
internal static class BrinConsentStore
{
    public static string ConsentFile => Path.Combine(Application.PersistentDataPath, "brin", "consent.json");

    /// <summary>True when the player agreed to the policy of this update date before; a newer policy asks again.</summary>
    public static bool HasAgreed(BrinSdkConfig config)
    {
        try
        {
            if (!File.Exists(ConsentFile))
            {
                return false;
            }

            using var doc = JsonDocument.Parse(File.ReadAllText(ConsentFile));
            var root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("agreed", out var agreed) && agreed.ValueKind == JsonValueKind.True
                && root.TryGetProperty("policyUpdateDate", out var date) && date.GetString() == Format(config.PrivacyPolicyUpdateDate);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"[BrinSDK] consent file {ConsentFile} unreadable ({e.Message}); asking again");
            return false;
        }
    }

    /// <summary>Stores the agreement (written to a temporary file first so a crash never leaves half a file).</summary>
    public static void SaveAgreed(BrinSdkConfig config)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ConsentFile)!);
            var tmp = ConsentFile + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new Dictionary<string, object> { ["agreed"] = true, ["policyUpdateDate"] = Format(config.PrivacyPolicyUpdateDate) }));
            File.Move(tmp, ConsentFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[BrinSDK] consent not remembered ({e.Message}); the dialog shows again next launch");
        }
    }

    private static string Format(DateOnly d) => d.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
