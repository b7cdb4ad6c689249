using Rookery.Runtime.Core;

namespace Rookery.Runtime.Update;

/// <summary>Names and URLs of the configuration, the remote manifest and the resource files.</summary>
public static class UpdateUrls
{
    /// <summary>The platform name: first part of the configuration name and a path segment on the resource server.</summary>
    public const string PLATFORM = "android";

    /// <summary>Suffix of a detached signature's URL path and file name.</summary>
    public const string SIGNATURE_SUFFIX = ".sig";

    /// <summary>"android", then "_" + channel when there is one, then "_test" for test builds.</summary>
    public static string ConfigName(string channelName, bool isTest) =>
        PLATFORM + (channelName.Length > 0 ? "_" + channelName : string.Empty) + (isTest ? "_test" : string.Empty);

    /// <summary>Test builds: ResServer/AppName/config/NAME.json (name not lower-cased); others: ConfigServer?platform=NAME.</summary>
    public static string ConfigUrl(AppSettingData s)
    {
        var name = ConfigName(s.channelName, s.isTest);
        return s.isTest
            ? s.resServer + "/" + s.appName + "/config/" + name + ".json"
            : s.configServer + "?platform=" + name;
    }

    /// <summary>ResServer/appname/assetbundle/android/AppVersion/.</summary>
    public static string AssetBundleBaseUrl(AppSettingData s) =>
        s.resServer + "/" + s.appName.ToLowerInvariant() + "/assetbundle/" + PLATFORM + "/" + s.appVersion + "/";

    /// <summary>The remote manifest's file name: "files", "-" + channel when there is one, "-" + resVersion, ".txt".</summary>
    public static string ManifestName(string channelName, string resVersion) =>
        "files" + (channelName.Length > 0 ? "-" + channelName : string.Empty) + "-" + resVersion + ".txt";

    /// <summary>Base URL + the remote record's manifest name.</summary>
    public static string RemoteManifestUrl(string baseUrl, AppSettingData remote) => baseUrl + ManifestName(remote.channelName, remote.resVersion);

    /// <summary>The path with "-" + tag inserted before the last segment's extension, or appended when it has none.</summary>
    public static string TaggedPath(string path, string tag)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] + "-" + tag + path[dot..] : path + "-" + tag;
    }

    /// <summary>Base URL + the tagged path.</summary>
    public static string RemoteFileUrl(string baseUrl, string path, string tag) => baseUrl + TaggedPath(path, tag);

    /// <summary>The URL of a detached signature: ".sig" appended to the URL's path, query kept.</summary>
    public static string SignatureUrl(string url)
    {
        int query = url.IndexOfAny(new[] { '?', '#' });
        return query < 0 ? url + SIGNATURE_SUFFIX : url[..query] + SIGNATURE_SUFFIX + url[query..];
    }
}
