using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Rookery.Runtime.Update;

/// <summary>
/// "files_state.txt": for each installed download its path, SHA-256, size and modification time. At boot a file
/// whose size and time still match is taken as intact; only the others are hashed again.
/// </summary>
public sealed class InstallRecord
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>Paths recorded.</summary>
    public int Count => _entries.Count;

    /// <summary>Reads the record of a data folder (empty when there is none; unreadable lines are skipped).</summary>
    public static InstallRecord Load(string dataPath)
    {
        var record = new InstallRecord();
        var file = dataPath + DataFolderLayout.INSTALL_RECORD_FILE;
        if (!File.Exists(file))
        {
            return record;
        }

        foreach (var line in File.ReadAllLines(file, Encoding.UTF8))
        {
            var f = line.Split('|');
            if (f.Length == 4
                && long.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size)
                && long.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks))
            {
                record._entries[f[0]] = new Entry(f[1], size, ticks);
            }
        }

        return record;
    }

    /// <summary>Records the file now at <paramref name="path"/> with its known hash; a missing file is recorded as missing.</summary>
    public void Set(string dataPath, string path, string sha256)
    {
        var info = new FileInfo(ManifestPath.Resolve(dataPath, path));
        _entries[path] = info.Exists ? new Entry(sha256, info.Length, info.LastWriteTimeUtc.Ticks) : new Entry(sha256, -1, 0);
    }

    /// <summary>Writes the record (durably unless the caller flushes the file system itself).</summary>
    public void Save(string dataPath, bool durable = true)
    {
        var b = new StringBuilder();
        foreach (var (path, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            b.Append(path).Append('|').Append(e.Sha256).Append('|')
                .Append(e.Size.ToString(CultureInfo.InvariantCulture)).Append('|')
                .Append(e.Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        AtomicFile.WriteAllBytes(dataPath + DataFolderLayout.INSTALL_RECORD_FILE, Encoding.UTF8.GetBytes(b.ToString()), durable);
    }

    /// <summary>Recorded paths whose file is missing or whose bytes no longer hash to the recorded SHA-256.</summary>
    /// <remarks>A file with its recorded size and time is not read; one that differs but still hashes right gets its new time recorded (<paramref name="changed"/> is then true).</remarks>
    public List<string> FindDamaged(string dataPath, out bool changed)
    {
        changed = false;
        var damaged = new List<string>();
        foreach (var (path, e) in _entries.ToList())
        {
            string full;
            try
            {
                full = ManifestPath.Resolve(dataPath, path);
            }
            catch (ManifestException)
            {
                continue;
            }

            var info = new FileInfo(full);
            if (!info.Exists)
            {
                damaged.Add(path);
                continue;
            }

            if (info.Length == e.Size && info.LastWriteTimeUtc.Ticks == e.Ticks)
            {
                continue;
            }

            if (info.Length == e.Size && string.Equals(HashFile(full), e.Sha256, StringComparison.OrdinalIgnoreCase))
            {
                _entries[path] = e with { Ticks = info.LastWriteTimeUtc.Ticks };
                changed = true;
                continue;
            }

            damaged.Add(path);
        }

        return damaged;
    }

    /// <summary>Lower-case hex SHA-256 of a file, read in pieces.</summary>
    public static string HashFile(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1024 * 1024);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private sealed record Entry(string Sha256, long Size, long Ticks);
}
