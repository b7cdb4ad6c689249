namespace Rookery.Tools.Build;

/// <summary>
/// Turns a game source folder into an installed package: settings/AppSetting.json → Resources/,
/// scenes/*.scene.json → Scenes/, lua/** → StreamingAssets/lua/**, web/** → Web/ (pages for the server, not
/// installed), then StreamingAssets/files.txt listing every
/// packed resource as "path|sha256|size". The output is replaced whole.
/// </summary>
public static class PackageBuilder
{
    /// <summary>The package folder of static pages the publisher puts on the server beside the release (source folder "web").</summary>
    public const string WebFolder = "Web";

    /// <summary>Builds and returns a one-line report.</summary>
    public static string Build(string sourceFolder, string packageFolder)
    {
        var source = Path.GetFullPath(sourceFolder);
        var output = Path.GetFullPath(packageFolder);
        if (!Directory.Exists(source))
        {
            throw new IOException($"source folder {source} does not exist");
        }

        if (output == source)
        {
            throw new IOException("the package folder must not be the source folder");
        }

        // Build beside the target and swap, so a failed build never leaves half a package.
        var staging = output + ".building";
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, true);
        }

        Directory.CreateDirectory(Path.Combine(staging, "Resources"));
        Directory.CreateDirectory(Path.Combine(staging, "Scenes"));
        Directory.CreateDirectory(Path.Combine(staging, "StreamingAssets"));
        int files = 0;
        var settings = Path.Combine(source, "settings");
        if (Directory.Exists(settings))
        {
            files += CopyTree(settings, Path.Combine(staging, "Resources"), "*.json");
        }

        var scenes = Path.Combine(source, "scenes");
        if (Directory.Exists(scenes))
        {
            files += CopyTree(scenes, Path.Combine(staging, "Scenes"), "*.scene.json");
        }

        var lua = Path.Combine(source, "lua");
        if (Directory.Exists(lua))
        {
            files += CopyTree(lua, Path.Combine(staging, "StreamingAssets", "lua"), "*");
        }

        // Static pages for the server (news): not installed resources, so outside StreamingAssets and files.txt.
        var web = Path.Combine(source, "web");
        if (Directory.Exists(web))
        {
            files += CopyTree(web, Path.Combine(staging, WebFolder), "*");
        }

        // Bundles go in before files.txt is written, so publish and hot update carry them too.
        // Skeleton sources are compiled and tone sources rendered into staged copies of the assets first; the source
        // folder stays untouched.
        var assetsStaging = output + ".assets";
        var assets = SkeletonAssetCompiler.Stage(Path.Combine(source, "assets"), assetsStaging);
        var tonesStaging = output + ".tones";
        assets = ToneCompiler.Stage(assets, tonesStaging);
        files += Bundles.BundleBuilder.BuildAll(assets, Path.Combine(staging, "StreamingAssets"));
        foreach (var folder in new[] { assetsStaging, tonesStaging })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }

        PackageManifest.Write(Path.Combine(staging, "StreamingAssets"));
        if (Directory.Exists(output))
        {
            Directory.Delete(output, true);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        Directory.Move(staging, output);
        return $"built {source} into {output} ({files} files)";
    }

    private static int CopyTree(string from, string to, string pattern)
    {
        int n = 0;
        foreach (var file in Directory.EnumerateFiles(from, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            n++;
        }

        return n;
    }
}
