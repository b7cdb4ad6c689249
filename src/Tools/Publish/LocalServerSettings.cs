using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rookery.Tools.Publish;

/// <summary>Points a built package's packed settings at a local resource server, so its boot fetches config and files there.</summary>
public static class LocalServerSettings
{
    /// <summary>Rewrites resServer and configServer (and gameServer when given) of PACKAGE/Resources/AppSetting.json and turns the config fetch on.</summary>
    public static void PointAt(string package, string baseUrl, string? gameServer = null)
    {
        var path = Path.Combine(package, "Resources", "AppSetting.json");
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var appName = json["appName"]?.GetValue<string>() ?? string.Empty;
        json["resServer"] = baseUrl;
        json["configServer"] = baseUrl + "/" + appName + "/config";
        json["isUpdateConfig"] = true;
        if (gameServer != null)
        {
            json["gameServer"] = gameServer;
        }

        File.WriteAllText(path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}
