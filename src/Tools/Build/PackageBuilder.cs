using Rookery.Engine.Logging;

namespace Rookery.Tools.Build;

/// <summary>
/// Turns a game source folder into an installed package: settings/AppSetting.json → Resources/,
/// scenes/*.scene.json → Scenes/, lua/** → StreamingAssets/lua/**, web/** → Web/ (pages for the server, not
/// installed), then StreamingAssets/files.txt listing every packed resource as "path|sha256|size". The source is
/// checked first (<see cref="SourceChecker"/>): any error stops the build with every error listed, and the package
/// folder is left as it was. The new package is written in a sibling folder and renamed over the old one, so no
/// reader ever sees half a package.
/// </summary>
public static class PackageBuilder
{
    /// <summary>The package folder of static pages the publisher puts on the server beside the release (source folder "web").</summary>
    public const string WebFolder = "Web";

    /// <summary>Builds and returns a one-line report; throws <see cref="BuildFailedException"/> listing every error found.</summary>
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

        var problems = new List<BuildProblem>();
        var assetUses = SourceChecker.CheckFiles(source, problems);
        var staging = output + ".building";
        var assetsStaging = output + ".assets";
        var tonesStaging = output + ".tones";
        var replaced = output + ".old";
        try
        {
            Clear(staging);
            Clear(replaced);
            Directory.CreateDirectory(Path.Combine(staging, "Resources"));
            Directory.CreateDirectory(Path.Combine(staging, "Scenes"));
            Directory.CreateDirectory(Path.Combine(staging, "StreamingAssets"));
            int files = 0;
            var settings = Path.Combine(source, "settings");
            if (Directory.Exists(settings))
            {
                files += CopyTree(settings, Path.Combine(staging, "Resources"), "*.json");
            }

            DevelopmentStorageKey.AddIfMissing(source, Path.Combine(staging, "Resources"));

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
            // Skeleton sources are compiled and tone sources rendered into staged copies of the assets first; the
            // source folder stays untouched.
            SortedDictionary<string, List<(Engine.Assets.BundleSource Source, string File)>>? bundles = null;
            try
            {
                var assets = SkeletonAssetCompiler.Stage(Path.Combine(source, "assets"), assetsStaging);
                assets = ToneCompiler.Stage(assets, tonesStaging);
                bundles = Bundles.BundleBuilder.ReadAll(assets);
            }
            catch (InvalidDataException e)
            {
                problems.Add(new BuildProblem(SourceChecker.DisplayPath(Path.Combine(source, "assets")), e.Message));
            }

            SourceChecker.CheckAssetReferences(assetUses, bundles, problems);
            foreach (var warning in problems.Where(p => p.IsWarning))
            {
                Log.Warning("[Build] " + warning);
            }

            var errors = problems.Where(p => !p.IsWarning).ToList();
            if (errors.Count > 0)
            {
                throw new BuildFailedException(errors);
            }

            if (bundles != null)
            {
                files += Bundles.BundleBuilder.BuildAll(bundles, Path.Combine(staging, "StreamingAssets"));
            }

            PackageManifest.Write(Path.Combine(staging, "StreamingAssets"));

            // The old package steps aside by a rename and the new one takes its name by another: the folder is never half written.
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            if (Directory.Exists(output))
            {
                Directory.Move(output, replaced);
            }

            try
            {
                Directory.Move(staging, output);
            }
            catch (Exception) when (Directory.Exists(replaced) && !Directory.Exists(output))
            {
                Directory.Move(replaced, output);
                throw;
            }

            return $"built {source} into {output} ({files} files)";
        }
        finally
        {
            Clear(staging);
            Clear(assetsStaging);
            Clear(tonesStaging);
            Clear(replaced);
        }
    }

    private static void Clear(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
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
