using System.Globalization;
using System.Text;
using Rookery.Runtime.Update;

namespace Rookery.Tools.Build;

/// <summary>Lists a resource folder as a file manifest ("path|sha256|size" lines, CR LF), the form the hot update compares.</summary>
public static class PackageManifest
{
    /// <summary>The manifest's file name inside the resource folder.</summary>
    public const string FILE_NAME = "files.txt";

    /// <summary>Every file under <paramref name="folder"/> except the manifest itself, in ordinal path order; throws <see cref="InvalidDataException"/> for a path the update would refuse.</summary>
    public static List<(string Path, string FullPath)> Files(string folder)
    {
        var list = new List<(string, string)>();
        foreach (var full in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(folder, full).Replace(Path.DirectorySeparatorChar, '/');
            if (rel == FILE_NAME)
            {
                continue;
            }

            var problem = ManifestPath.Problem(rel) ?? (rel.Contains('|') ? "the path contains \"|\"" : null);
            if (problem != null)
            {
                throw new InvalidDataException($"{rel} cannot be listed in a manifest: {problem}");
            }

            list.Add((rel, full));
        }

        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    /// <summary>The manifest text of a folder: one "path|tag|size" line per file, each ended by CR LF; the tag is the content's SHA-256.</summary>
    public static string Build(string folder)
    {
        var text = new StringBuilder();
        foreach (var (rel, full) in Files(folder))
        {
            var bytes = File.ReadAllBytes(full);
            text.Append(rel).Append('|').Append(UpdateSignature.ContentTag(bytes)).Append('|')
                .Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        }

        return text.ToString();
    }

    /// <summary>Writes the folder's manifest into it.</summary>
    public static void Write(string folder) => AtomicFile.WriteAllText(Path.Combine(folder, FILE_NAME), Build(folder));
}
