using Rookery.Engine.Platform.Headless;
using Rookery.Skeleton.Atlas;
using Rookery.Skeleton.Serialization;

namespace Rookery.Tools.Build;

/// <summary>
/// Compiles skeleton sources inside bundle folders before the bundles are built. A source is NAME.skeleton.json
/// beside a folder NAME.parts/ of loose PNG images (one per atlas region, named by file name). Each becomes
/// NAME.skel (the compact binary), NAME.png (the packed atlas page: images trimmed and padded) and
/// NAME_atlas.json (its regions), in the same folder; the sources themselves are not packed. The skeleton is
/// checked against its atlas, so a missing part or a malformed source fails the build naming the file.
/// </summary>
public static class SkeletonAssetCompiler
{
    /// <summary>Suffix of a skeleton source.</summary>
    public const string SourceSuffix = ".skeleton.json";

    /// <summary>Suffix of the folder of its parts.</summary>
    public const string PartsSuffix = ".parts";

    /// <summary>Padding between packed images, pixels.</summary>
    public const int Padding = 2;

    /// <summary>
    /// Returns the folder the bundles are built from: <paramref name="assetsFolder"/> itself when it holds no
    /// skeleton source, else a copy in <paramref name="stagingFolder"/> with every source compiled.
    /// </summary>
    public static string Stage(string assetsFolder, string stagingFolder)
    {
        if (!AssetStaging.Prepare(assetsFolder, stagingFolder, SourceSuffix))
        {
            return assetsFolder;
        }

        foreach (var file in Directory.EnumerateFiles(assetsFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(assetsFolder, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(p => p.EndsWith(PartsSuffix, StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }

            var target = Path.Combine(stagingFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (file.EndsWith(SourceSuffix, StringComparison.OrdinalIgnoreCase))
            {
                Compile(file, Path.GetDirectoryName(target)!);
            }
            else
            {
                File.Copy(file, target);
            }
        }

        return stagingFolder;
    }

    /// <summary>Compiles one source into <paramref name="outputFolder"/>; returns the three files written.</summary>
    public static string[] Compile(string sourceFile, string outputFolder)
    {
        var fileName = Path.GetFileName(sourceFile);
        var name = fileName[..^SourceSuffix.Length];
        var parts = Path.Combine(Path.GetDirectoryName(sourceFile)!, name + PartsSuffix);
        try
        {
            var data = SkeletonJson.Read(File.ReadAllBytes(sourceFile), name);
            if (!Directory.Exists(parts))
            {
                throw new InvalidDataException($"no parts folder {name}{PartsSuffix} beside it");
            }

            var images = new List<AtlasImage>();
            foreach (var png in Directory.EnumerateFiles(parts, "*.png").Order(StringComparer.Ordinal))
            {
                var image = PngImage.Load(png) ?? throw new InvalidDataException($"part {Path.GetFileName(png)} is not a readable PNG");
                images.Add(new AtlasImage(Path.GetFileNameWithoutExtension(png), image.Width, image.Height, image.Rgba));
            }

            var (atlas, width, height, rgba) = AtlasPacker.Pack(name, images, Padding);
            data.BindAtlas(atlas);
            Directory.CreateDirectory(outputFolder);
            string[] written =
            [
                Path.Combine(outputFolder, name + ".skel"),
                Path.Combine(outputFolder, name + ".png"),
                Path.Combine(outputFolder, name + "_atlas.json"),
            ];
            File.WriteAllBytes(written[0], SkeletonBinary.Write(data));
            File.WriteAllBytes(written[1], PngImage.Encode(width, height, rgba));
            File.WriteAllBytes(written[2], atlas.Write());
            return written;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            throw new InvalidDataException($"skeleton source '{sourceFile}': {e.Message}", e);
        }
    }
}
