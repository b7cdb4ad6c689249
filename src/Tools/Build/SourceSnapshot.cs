namespace Rookery.Tools.Build;

/// <summary>
/// The build inputs of a game source folder (settings/, scenes/, lua/, assets/) as "relative path → size and
/// modification time"; two snapshots compared say which files were added, changed or removed in between.
/// Editors' temporary files (hidden names, "~" and ".swp" endings) are left out: they come and go while a file is saved.
/// </summary>
public sealed class SourceSnapshot
{
    /// <summary>The source sub-folders a build reads.</summary>
    public static readonly string[] InputFolders = { "settings", "scenes", "lua", "assets" };

    private readonly Dictionary<string, (long Size, DateTime Modified)> _files;

    private SourceSnapshot(Dictionary<string, (long, DateTime)> files) => _files = files;

    /// <summary>How many files the snapshot holds.</summary>
    public int Count => _files.Count;

    /// <summary>Reads the source folder now; paths use '/' and are relative to the folder ("lua/Main.lua").</summary>
    public static SourceSnapshot Take(string sourceFolder)
    {
        var files = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        foreach (var sub in InputFolders)
        {
            var dir = new DirectoryInfo(Path.Combine(sourceFolder, sub));
            if (!dir.Exists)
            {
                continue;
            }

            IEnumerable<FileInfo> found;
            try
            {
                found = dir.EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }).ToList();
            }
            catch (DirectoryNotFoundException)
            {
                // Removed while being read: the next snapshot sees the folder as it settles.
                continue;
            }

            foreach (var file in found)
            {
                var rel = Path.GetRelativePath(sourceFolder, file.FullName).Replace(Path.DirectorySeparatorChar, '/');
                if (IsEditorTemporary(rel))
                {
                    continue;
                }

                try
                {
                    files[rel] = (file.Length, file.LastWriteTimeUtc);
                }
                catch (FileNotFoundException)
                {
                    // Gone between listing and reading: not part of this snapshot.
                }
            }
        }

        return new SourceSnapshot(files);
    }

    /// <summary>True for names editors write beside the file they edit: hidden files (".x.swp", ".#x"), backups ("x~"), swap and temporary files.</summary>
    public static bool IsEditorTemporary(string relativePath)
    {
        var name = relativePath[(relativePath.LastIndexOf('/') + 1)..];
        return name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal)
            || name.EndsWith(".swx", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal);
    }

    /// <summary>What changed from <paramref name="before"/> to this snapshot, in path order.</summary>
    public SourceChanges Since(SourceSnapshot before)
    {
        var added = new List<string>();
        var changed = new List<string>();
        var removed = new List<string>();
        foreach (var (path, now) in _files)
        {
            if (!before._files.TryGetValue(path, out var then))
            {
                added.Add(path);
            }
            else if (then != now)
            {
                changed.Add(path);
            }
        }

        foreach (var path in before._files.Keys)
        {
            if (!_files.ContainsKey(path))
            {
                removed.Add(path);
            }
        }

        added.Sort(StringComparer.Ordinal);
        changed.Sort(StringComparer.Ordinal);
        removed.Sort(StringComparer.Ordinal);
        return new SourceChanges(added, changed, removed);
    }
}
