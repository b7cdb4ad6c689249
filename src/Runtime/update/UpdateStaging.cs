using System.Text;
using Rookery.Engine.Logging;

namespace Rookery.Runtime.Update;

/// <summary>
/// The staging folder of a download and its commit. Files are downloaded into ".staging/files/" (partial ones into
/// ".staging/partial/" under their tagged names); once all are verified, the new manifest and resource version are
/// staged and a commit marker listing the files is written. From the marker on, the commit only rolls forward:
/// files move into place, then the install record, "files.txt" and "res_version.txt" are written, then the
/// staging folder goes. A boot that finds a marker finishes the commit before anything reads the folder; a boot
/// that finds no marker leaves the installation as it was (the old one), so a reader only ever sees one whole set.
/// </summary>
public static class UpdateStaging
{
    private const string MARKER = "commit";
    private const string MARKER_HEADER = "rookery-commit 1";

    /// <summary>The staging folder, ending in "/".</summary>
    public static string Folder(string dataPath) => dataPath + DataFolderLayout.STAGING_FOLDER + "/";

    /// <summary>Where a complete, verified download waits for the commit.</summary>
    public static string StagedFile(string dataPath, string path) => ManifestPath.Resolve(Folder(dataPath) + "files/", path);

    /// <summary>Where the bytes of an unfinished download of (path, tag) are kept for a range request.</summary>
    public static string PartialFile(string dataPath, string path, string tag) => ManifestPath.Resolve(Folder(dataPath) + "partial/", UpdateUrls.TaggedPath(path, tag));

    /// <summary>True when a commit marker is waiting to be rolled forward.</summary>
    public static bool HasMarker(string dataPath) => File.Exists(Folder(dataPath) + MARKER);

    /// <summary>Deletes staged and partial files that the current list does not name (left by an older update).</summary>
    public static void DeleteStale(string dataPath, IReadOnlyList<ManifestEntry> entries)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            keep.Add(Path.GetFullPath(StagedFile(dataPath, e.Path)));
            keep.Add(Path.GetFullPath(PartialFile(dataPath, e.Path, e.Tag)));
        }

        var folder = Folder(dataPath);
        foreach (var sub in new[] { "files", "partial" })
        {
            var root = folder + sub;
            if (!Directory.Exists(root))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToList())
            {
                if (!keep.Contains(Path.GetFullPath(file)))
                {
                    File.Delete(file);
                }
            }
        }

        foreach (var file in Directory.Exists(folder) ? Directory.GetFiles(folder) : [])
        {
            File.Delete(file);
        }
    }

    /// <summary>Stages the new version files and writes the commit marker, after flushing every staged file to the disk.</summary>
    public static void WriteMarker(string dataPath, string resVersion, byte[] manifest, IReadOnlyList<(string Path, string Sha256)> files)
    {
        var folder = Folder(dataPath);
        Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(folder + DataFolderLayout.FILES_FILE, manifest, durable: false);
        AtomicFile.WriteAllText(folder + DataFolderLayout.RES_VERSION_FILE, resVersion);

        // Everything staged is on the disk before the marker that says it is complete.
        AtomicFile.FlushFileSystem(folder + DataFolderLayout.RES_VERSION_FILE);
        var b = new StringBuilder(MARKER_HEADER).Append('\n');
        foreach (var (path, sha) in files)
        {
            b.Append(path).Append('|').Append(sha).Append('\n');
        }

        AtomicFile.WriteAllText(folder + MARKER, b.ToString());
        AtomicFile.FlushFolders([Path.GetFullPath(folder)]);
    }

    /// <summary>Rolls a marked commit forward (idempotent: a commit cut short by a kill is finished by the next call); false when there is no marker.</summary>
    public static bool Commit(string dataPath)
    {
        var folder = Folder(dataPath);
        var marker = folder + MARKER;
        if (!File.Exists(marker))
        {
            return false;
        }

        var lines = File.ReadAllLines(marker, Encoding.UTF8);
        if (lines.Length == 0 || lines[0] != MARKER_HEADER)
        {
            // Not one this code wrote whole: the staging cannot be trusted, the installation stays the old one.
            Log.Error($"[UpdateManager] the commit marker {marker} is not readable; the staged update is dropped");
            Directory.Delete(folder, recursive: true);
            return false;
        }

        var record = InstallRecord.Load(dataPath);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        var files = new List<(string Path, string Sha)>();
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            int bar = line.LastIndexOf('|');
            files.Add((line[..bar], line[(bar + 1)..]));
        }

        foreach (var (path, _) in files)
        {
            var from = StagedFile(dataPath, path);
            var to = ManifestPath.Resolve(dataPath, path);
            if (File.Exists(from))
            {
                if (folders.Add(Path.GetDirectoryName(to)!))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                }

                File.Move(from, to, overwrite: true);
            }
        }

        foreach (var (path, sha) in files)
        {
            record.Set(dataPath, path, sha);
        }

        // The moves and the new version files reach the disk by one file-system flush before the marker goes;
        // until then a crash only means the next boot rolls the same commit forward again.
        record.Save(dataPath, durable: false);
        AtomicFile.WriteAllBytes(dataPath + DataFolderLayout.FILES_FILE, File.ReadAllBytes(folder + DataFolderLayout.FILES_FILE), durable: false);
        AtomicFile.WriteAllBytes(dataPath + DataFolderLayout.RES_VERSION_FILE, File.ReadAllBytes(folder + DataFolderLayout.RES_VERSION_FILE), durable: false);
        AtomicFile.FlushFileSystem(dataPath + DataFolderLayout.RES_VERSION_FILE);
        File.Delete(marker);
        Directory.Delete(folder, recursive: true);
        return true;
    }

    /// <summary>Deletes temporary files (".rookery-tmp-") that a killed process left in the data folder.</summary>
    public static int DeleteTemporaryFiles(string dataPath)
    {
        if (!Directory.Exists(dataPath))
        {
            return 0;
        }

        int n = 0;
        foreach (var file in Directory.EnumerateFiles(dataPath, "*" + AtomicFile.TEMP_MARK + "*", SearchOption.AllDirectories).ToList())
        {
            File.Delete(file);
            n++;
        }

        return n;
    }
}
