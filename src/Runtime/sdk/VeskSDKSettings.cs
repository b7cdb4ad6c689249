/*
 * Turns the settings file into one checked, read-only object. TryLoad is the way in: the
 * constructor and the setters are private, so an instance with content exists only after the whole
 * file has passed. Failures of the file itself (missing, unreadable, not an object) return at
 * once, while faults in single fields are gathered and reported together. The local functions
 * Credential and Slot both read through Text and add their own checks. Odd lengths end up in
 * Warnings and do not fail the load.
 */
using System.Text.Json;
using Rookery.Engine;
using Rookery.Sdk;

namespace Rookery.Runtime.Sdk;

/// <summary>
/// The publisher SDK's build settings, read from the package file Resources/SdkSettings.json: the three channel
/// credentials, the three rewarded-video slot ids, the names and address shown by the consent flow and the
/// one-tap login credentials of the three carriers.
/// </summary>
public sealed class VeskSDKSettings
{
    /// <summary>The settings file's name under the package's Resources folder.</summary>
    public const string FILE_NAME = "SdkSettings.json";

    /// <summary>
    /// The order is binding: TryLoad stores the value of key i at index i and passes the six values
    /// by position to BrinCarrierCredentials. They are all strings, so a reordering here would
    /// still compile and put values in the wrong places.
    /// </summary>
    private static readonly string[] CarrierKeys =
    {
        "chinaMobileAppId", "chinaMobileAppKey", "chinaUnicomAppKey", "chinaUnicomAppSecret", "chinaTelecomAppKey", "chinaTelecomAppSecret",
    };

    private VeskSDKSettings()
    {
    }

    /// <summary>Credential A (the Android channels).</summary>
    public string CredentialA { get; private init; } = string.Empty;

    /// <summary>Credential B (iOS).</summary>
    public string CredentialB { get; private init; } = string.Empty;

    /// <summary>Credential C (the "233" channel).</summary>
    public string CredentialC { get; private init; } = string.Empty;

    /// <summary>Slot id 1 (the Android channels).</summary>
    public string RewardSlot1 { get; private init; } = string.Empty;

    /// <summary>Slot id 2 (iOS).</summary>
    public string RewardSlot2 { get; private init; } = string.Empty;

    /// <summary>Slot id 3 (the "233" channel).</summary>
    public string RewardSlot3 { get; private init; } = string.Empty;

    /// <summary>The game's display name.</summary>
    public string AppName { get; private init; } = string.Empty;

    /// <summary>The company name.</summary>
    public string CompanyName { get; private init; } = string.Empty;

    /// <summary>The company's registered address.</summary>
    public string CompanyAddress { get; private init; } = string.Empty;

    /// <summary>One-tap login credentials of the carriers.</summary>
    public BrinCarrierCredentials Carriers { get; private init; } = new(string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty);

    /// <summary>Shape notes that do not stop the SDK (unexpected lengths or alphabets).</summary>
    public IReadOnlyList<string> Warnings { get; private init; } = Array.Empty<string>();

    /// <summary>The settings file of the installed package.</summary>
    public static string PackageFile => Path.Combine(Application.PackagePath, "Resources", FILE_NAME);

    /// <summary>Reads and checks a settings file; on failure <paramref name="error"/> says what is wrong and where.</summary>
    public static bool TryLoad(string path, out VeskSDKSettings settings, out string error)
    {
        // Assigned before any check so that every false return leaves the caller a blank instance
        // with empty strings, never null or half filled.
        settings = new VeskSDKSettings();
        // File.Exists also answers false for a directory, so such a path is reported as missing.
        if (!File.Exists(path))
        {
            error = $"the SDK settings file {path} is missing";
            return false;
        }

        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted here; the parser's defaults would reject
            // both. A file that vanishes after the check above ends in the catch below as an
            // IOException.
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"the SDK settings file {path} is not readable JSON: {e.Message}";
            return false;
        }

        // Elements of the document are valid only until it is disposed, so each value is taken out
        // as a string inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so a root such as [] has to be
            // turned away before the fields are read.
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"the SDK settings file {path} must hold a JSON object";
                return false;
            }

            // One entry in problems fails the load; warnings travel with the loaded settings.
            var problems = new List<string>();
            var warnings = new List<string>();
            // Returns the trimmed value, or records a problem and returns an empty text, which
            // callers take as "already reported". The where argument only prefixes the key in the
            // message, as in "carriers.chinaMobileAppId".
            string Text(JsonElement obj, string key, string where)
            {
                if (!obj.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                {
                    problems.Add($"\"{where}{key}\" must be a non-empty text");
                    return string.Empty;
                }

                return v.GetString()!.Trim();
            }

            string Credential(string key, int expectedLength)
            {
                var c = Text(root, key, string.Empty);
                // The length guard keeps a missing key from being reported twice. A wrong
                // character is a problem, a wrong length only a warning: 139 valid characters
                // where 140 are expected still load.
                if (c.Length > 0 && !c.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '+' or '/' or '='))
                {
                    problems.Add($"\"{key}\" must be in the Base64 alphabet");
                }
                else if (c.Length > 0 && c.Length != expectedLength)
                {
                    warnings.Add($"\"{key}\" has {c.Length} characters where {expectedLength} are usual");
                }

                return c;
            }

            string Slot(string key)
            {
                var s = Text(root, key, string.Empty);
                // The digit test rules out signs and inner spaces, the parse rules out size:
                // 2147483647 passes, 2147483648 does not. The number is discarded and the text
                // returned, so leading zeros survive.
                if (s.Length > 0 && (!s.All(char.IsAsciiDigit) || !int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)))
                {
                    problems.Add($"\"{key}\" must be a decimal number that fits a 32-bit integer");
                }

                return s;
            }

            // Every field is read even after one has failed, and the order of these calls is the
            // order of the problems in the error text.
            var a = Credential("credentialA", 140);
            var b = Credential("credentialB", 140);
            var c = Credential("credentialC", 284);
            var s1 = Slot("rewardSlot1");
            var s2 = Slot("rewardSlot2");
            var s3 = Slot("rewardSlot3");
            var appName = Text(root, "appName", string.Empty);
            var company = Text(root, "companyName", string.Empty);
            var address = Text(root, "companyAddress", string.Empty);
            var carrierValues = new string[CarrierKeys.Length];
            // A missing or mistyped object gives one problem naming all the keys, not one per key.
            // The array then keeps its nulls, which go no further because the problem ends the
            // load below.
            if (!root.TryGetProperty("carriers", out var carriers) || carriers.ValueKind != JsonValueKind.Object)
            {
                problems.Add("\"carriers\" must be an object with " + string.Join(", ", CarrierKeys));
            }
            else
            {
                for (int i = 0; i < CarrierKeys.Length; i++)
                {
                    carrierValues[i] = Text(carriers, CarrierKeys[i], "carriers.");
                }
            }

            if (problems.Count > 0)
            {
                error = $"the SDK settings file {path} is malformed: " + string.Join("; ", problems);
                return false;
            }

            // The properties are init-only, so the blank instance is replaced as a whole, not
            // filled in.
            settings = new VeskSDKSettings
            {
                CredentialA = a,
                CredentialB = b,
                CredentialC = c,
                RewardSlot1 = s1,
                RewardSlot2 = s2,
                RewardSlot3 = s3,
                AppName = appName,
                CompanyName = company,
                CompanyAddress = address,
                Carriers = new BrinCarrierCredentials(carrierValues[0], carrierValues[1], carrierValues[2], carrierValues[3], carrierValues[4], carrierValues[5]),
                Warnings = warnings,
            };
            error = string.Empty;
            return true;
        }
    }
}
