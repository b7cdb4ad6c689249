using System.Globalization;
using Rookery.Engine.Logging;

namespace Rookery.Runtime.Update;

/// <summary>Reads "files.txt" manifests ("path|tag|size" lines) and compares the server's with the local copy.</summary>
public static class FileManifest
{
    /// <summary>Reads the server's manifest: lines split on CR LF, empty lines dropped, fields 1 to 3 required, paths checked.</summary>
    /// <exception cref="ManifestException">A line lacks fields, has a size that is not a number, an unsafe path or one naming the update's own files.</exception>
    public static List<ManifestEntry> ParseRemote(string text)
    {
        var entries = new List<ManifestEntry>();
        var lines = text.Split("\r\n");
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }

            var fields = line.Split('|');
            if (fields.Length < 3)
            {
                throw new ManifestException($"line {i + 1} \"{ManifestPath.Printable(line)}\" has {fields.Length} field(s), needs path|tag|size");
            }

            if (!double.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !double.IsFinite(size))
            {
                throw new ManifestException($"line {i + 1} \"{ManifestPath.Printable(line)}\" has a size \"{ManifestPath.Printable(fields[2])}\" that is not a number");
            }

            var problem = ManifestPath.Problem(fields[0]) ?? DataFolderLayout.ReservedProblem(fields[0]);
            if (problem != null)
            {
                throw new ManifestException($"line {i + 1} \"{ManifestPath.Printable(line)}\" is refused: {problem}");
            }

            entries.Add(new ManifestEntry(fields[0], fields[1], size, line, i + 1));
        }

        return entries;
    }

    /// <summary>Reads the local copy: lines split on any line end; lines without path and tag are skipped with a warning.</summary>
    public static List<ManifestEntry> ParseLocal(string text)
    {
        var entries = new List<ManifestEntry>();
        int number = 0;
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            number++;
            if (line.Length == 0)
            {
                continue;
            }

            var fields = line.Split('|');
            if (fields.Length < 2)
            {
                Log.Warning($"[UpdateManager] local files.txt line {number} \"{ManifestPath.Printable(line)}\" has no tag; ignored");
                continue;
            }

            var size = fields.Length > 2 && double.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : double.NaN;
            entries.Add(new ManifestEntry(fields[0], fields[1], size, line, number));
        }

        return entries;
    }

    /// <summary>Server entries whose path is missing locally or carries another tag, in server order, with their total size.</summary>
    public static DownloadList Compare(IReadOnlyList<ManifestEntry> remote, IReadOnlyList<ManifestEntry> local)
    {
        // The first local line of a path decides, as a linear search would.
        var firstTag = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in local)
        {
            firstTag.TryAdd(e.Path, e.Tag);
        }

        var list = new List<ManifestEntry>();
        double total = 0;
        foreach (var e in remote)
        {
            if (firstTag.TryGetValue(e.Path, out var tag) && tag == e.Tag)
            {
                continue;
            }

            list.Add(e);
            total += e.Size;
        }

        return new DownloadList(list, total);
    }
}
