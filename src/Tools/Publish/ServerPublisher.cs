using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Rookery.Runtime.Core;
using Rookery.Runtime.Update;
using Rookery.Tools.Build;

namespace Rookery.Tools.Publish;

/// <summary>
/// Writes a package's resources into a static server tree for the hot update:
/// APP/config/android[_C][_test].json, app/assetbundle/android/APPVERSION/files[-C]-RESVERSION.txt and every file
/// under its tagged name; with a signing key, a ".sig" beside each configuration and the manifest.
/// </summary>
public sealed class ServerPublisher
{
    /// <summary>The installed package folder.</summary>
    public required string PackageFolder { get; init; }

    /// <summary>The server tree's root.</summary>
    public required string ServerFolder { get; init; }

    /// <summary>Resource version to publish; the package's when null.</summary>
    public string? ResVersion { get; init; }

    /// <summary>App version whose tree receives the files; the package's when null.</summary>
    public string? AppVersion { get; init; }

    /// <summary>Channel to publish for; the package's when null.</summary>
    public string? Channel { get; init; }

    /// <summary>Page the remote record offers for a newer app; the package's when null.</summary>
    public string? AppUpdateUrl { get; init; }

    /// <summary>Private key (PKCS#8 or EC PEM) to sign with, or null.</summary>
    public ECDsa? SigningKey { get; init; }

    /// <summary>Release sequence number written into the signed configuration (clients refuse a lower one than they installed); null for none.</summary>
    public long? ReleaseSequence { get; init; }

    /// <summary>Publishes and returns a report of what was written.</summary>
    public PublishResult Publish()
    {
        var settingsPath = Path.Combine(PackageFolder, "Resources", AppSetting.RESOURCE_NAME + ".json");
        if (!File.Exists(settingsPath))
        {
            throw new InvalidDataException($"the package has no settings record at {settingsPath}");
        }

        AppSettingData record;
        try
        {
            record = AppSettingData.Parse(File.ReadAllBytes(settingsPath));
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"{settingsPath} is not a settings record: {e.Message}", e);
        }

        record.resVersion = ResVersion ?? record.resVersion;
        record.appVersion = AppVersion ?? record.appVersion;
        record.channelName = Channel ?? record.channelName;
        record.appUpdateURL = AppUpdateUrl ?? record.appUpdateURL;
        record.isUpdateConfig = true;
        record.isUpdateRes = true;
        CheckSegment("appName", record.appName);
        CheckSegment("appVersion", record.appVersion);
        CheckSegment("resVersion", record.resVersion);
        if (record.channelName.Length > 0)
        {
            CheckSegment("channel", record.channelName);
        }

        var resources = Path.Combine(PackageFolder, "StreamingAssets");
        var files = Directory.Exists(resources) ? PackageManifest.Files(resources) : new List<(string Path, string FullPath)>();
        var baseFolder = Path.Combine(ServerFolder, record.appName.ToLowerInvariant(), "assetbundle", UpdateUrls.PLATFORM, record.appVersion);
        var manifest = new StringBuilder();
        long bytes = 0;
        foreach (var (rel, full) in files)
        {
            var content = File.ReadAllBytes(full);
            var tag = UpdateSignature.ContentTag(content);
            AtomicFile.WriteAllBytes(Path.Combine(baseFolder, UpdateUrls.TaggedPath(rel, tag)), content);
            manifest.Append(rel).Append('|').Append(tag).Append('|').Append(content.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
            bytes += content.Length;
        }

        var written = new List<string>();
        var manifestPath = Path.Combine(baseFolder, UpdateUrls.ManifestName(record.channelName, record.resVersion));
        WriteSigned(manifestPath, Encoding.UTF8.GetBytes(manifest.ToString()), written);

        var configFolder = Path.Combine(ServerFolder, record.appName, "config");
        foreach (var isTest in new[] { false, true })
        {
            var config = record.Clone();
            config.isTest = isTest;
            var path = Path.Combine(configFolder, UpdateUrls.ConfigName(record.channelName, isTest) + ".json");
            var json = config.ToJson();
            if (ReleaseSequence is { } sequence)
            {
                var node = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
                node[UpdateManager.RELEASE_SEQUENCE_MEMBER] = sequence;
                json = node.ToJsonString();
            }

            WriteSigned(path, Encoding.UTF8.GetBytes(json), written);
        }

        // Static pages published with the release (the game's news): PACKAGE/Web/** as they are, under SERVER/web/.
        var web = Path.Combine(PackageFolder, PackageBuilder.WebFolder);
        if (Directory.Exists(web))
        {
            foreach (var file in Directory.EnumerateFiles(web, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var target = Path.Combine(ServerFolder, "web", Path.GetRelativePath(web, file));
                AtomicFile.WriteAllBytes(target, File.ReadAllBytes(file));
                written.Add(target);
            }
        }

        return new PublishResult(record, files.Count, bytes, manifestPath, written);
    }

    private static void CheckSegment(string what, string value)
    {
        var problem = value.Contains('/') ? "it contains \"/\"" : ManifestPath.Problem(value);
        if (problem != null)
        {
            throw new InvalidDataException($"the {what} \"{value}\" cannot name a server folder or file: {problem}");
        }
    }

    private void WriteSigned(string path, byte[] content, List<string> written)
    {
        AtomicFile.WriteAllBytes(path, content);
        written.Add(path);
        var signature = path + UpdateUrls.SIGNATURE_SUFFIX;
        if (SigningKey != null)
        {
            AtomicFile.WriteAllBytes(signature, UpdateSignature.Sign(SigningKey, content));
            written.Add(signature);
        }
        else if (File.Exists(signature))
        {
            // A stale signature of older content would only make verifying clients refuse the new one.
            File.Delete(signature);
        }
    }
}
