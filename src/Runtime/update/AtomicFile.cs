using System.Runtime.InteropServices;

namespace Rookery.Runtime.Update;

/// <summary>Writes a file through a temporary file in the same folder renamed into place, so readers never see half a file.</summary>
public static partial class AtomicFile
{
    /// <summary>Marks temporary files; left-overs of a killed process carry it.</summary>
    public const string TEMP_MARK = ".rookery-tmp-";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, creating its folder.</summary>
    /// <param name="path">The file.</param>
    /// <param name="bytes">Its new content.</param>
    /// <param name="durable">Flush the content to the disk before the rename; a batch of files can skip it and call <see cref="FlushFileSystem"/> once.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool durable = true)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, Path.GetFileName(path) + TEMP_MARK + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: durable);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes UTF-8 text without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Flushes every written file of the file system holding <paramref name="anyFile"/> to the disk (Linux syncfs; elsewhere a no-op).</summary>
    /// <remarks>One call replaces a flush per file of a batch: the batch's commit point is written after it.</remarks>
    public static void FlushFileSystem(string anyFile)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var handle = File.OpenHandle(anyFile, FileMode.Open, FileAccess.Read);
        if (syncfs((int)handle.DangerousGetHandle()) != 0)
        {
            throw new IOException($"syncfs failed for {anyFile}: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int syncfs(int fd);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
