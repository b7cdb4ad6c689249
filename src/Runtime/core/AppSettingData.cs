using System.Text;
using System.Text.Json;

namespace Rookery.Runtime.Core;

/// <summary>The app's settings record: thirteen fields, read from the packed "AppSetting" resource or the configuration service.</summary>
/// <remarks>Field names are the JSON member names and the names scripts see, so they keep their lower-camel spelling.</remarks>
public sealed class AppSettingData
{
    /// <summary>The app's short name; lower-cased it names the app's data and server folders.</summary>
    public string appName = string.Empty;

    /// <summary>Version of the installed app: dot-separated decimal integers.</summary>
    public string appVersion = "1.0.0";

    /// <summary>Version of the packed resources (remote record: the version the server offers).</summary>
    public string resVersion = "1.0.0.1";

    /// <summary>Distribution channel.</summary>
    public string channelName = string.Empty;

    /// <summary>Test build: the configuration comes from the resource server under a "_test" name.</summary>
    public bool isTest;

    /// <summary>Remote record only: the page opened when the user accepts a newer app version.</summary>
    public string appUpdateURL = string.Empty;

    /// <summary>Base URL of the resource server, no trailing "/".</summary>
    public string resServer = string.Empty;

    /// <summary>URL of the configuration service used outside test builds.</summary>
    public string configServer = string.Empty;

    /// <summary>Login server; read only by the scripts.</summary>
    public string loginServer = string.Empty;

    /// <summary>Game server; read only by the scripts.</summary>
    public string gameServer = string.Empty;

    /// <summary>Fetch the remote record at boot.</summary>
    public bool isUpdateConfig = true;

    /// <summary>Read only by the scripts.</summary>
    public bool isUpdateApp = true;

    /// <summary>Remote record only: whether the resource server is asked for changed files.</summary>
    public bool isUpdateRes = true;

    /// <summary>Reads a record from UTF-8 bytes (a leading byte-order mark is skipped).</summary>
    public static AppSettingData Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith(Encoding.UTF8.Preamble))
        {
            utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(utf8);
        }
        catch (DecoderFallbackException e)
        {
            throw new FormatException("the settings text is not UTF-8: " + e.Message, e);
        }

        return Parse(text);
    }

    /// <summary>Reads a record from JSON text: defaults first, then the members present; throws <see cref="FormatException"/> when it is not a settings record.</summary>
    public static AppSettingData Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw new FormatException("the settings text is not JSON: " + e.Message, e);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"the settings text is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object");
            }

            var data = new AppSettingData();
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "appName": data.appName = Text(member); break;
                    case "appVersion": data.appVersion = Text(member); break;
                    case "resVersion": data.resVersion = Text(member); break;
                    case "channelName": data.channelName = Text(member); break;
                    case "isTest": data.isTest = Switch(member); break;
                    case "appUpdateURL": data.appUpdateURL = Text(member); break;
                    case "resServer": data.resServer = Text(member); break;
                    case "configServer": data.configServer = Text(member); break;
                    case "loginServer": data.loginServer = Text(member); break;
                    case "gameServer": data.gameServer = Text(member); break;
                    case "isUpdateConfig": data.isUpdateConfig = Switch(member); break;
                    case "isUpdateApp": data.isUpdateApp = Switch(member); break;
                    case "isUpdateRes": data.isUpdateRes = Switch(member); break;
                    default: break; // members that are not fields are ignored
                }
            }

            return data;
        }
    }

    /// <summary>Reads a record, or returns null with the reason.</summary>
    public static AppSettingData? TryParse(ReadOnlySpan<byte> utf8, out string error)
    {
        try
        {
            error = string.Empty;
            return Parse(utf8);
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The record as JSON text with all thirteen members, in field order.</summary>
    public string ToJson(bool indented = true)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("appName", appName);
            w.WriteString("appVersion", appVersion);
            w.WriteString("resVersion", resVersion);
            w.WriteString("channelName", channelName);
            w.WriteBoolean("isTest", isTest);
            w.WriteString("appUpdateURL", appUpdateURL);
            w.WriteString("resServer", resServer);
            w.WriteString("configServer", configServer);
            w.WriteString("loginServer", loginServer);
            w.WriteString("gameServer", gameServer);
            w.WriteBoolean("isUpdateConfig", isUpdateConfig);
            w.WriteBoolean("isUpdateApp", isUpdateApp);
            w.WriteBoolean("isUpdateRes", isUpdateRes);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>A field-by-field copy.</summary>
    public AppSettingData Clone() => (AppSettingData)MemberwiseClone();

    private static string Text(JsonProperty member) => member.Value.ValueKind == JsonValueKind.String
        ? member.Value.GetString()!
        : throw new FormatException($"member '{member.Name}' must be a JSON string, found {member.Value.ValueKind.ToString().ToLowerInvariant()}");

    private static bool Switch(JsonProperty member) => member.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"member '{member.Name}' must be a JSON boolean, found {member.Value.ValueKind.ToString().ToLowerInvariant()}"),
    };
}
