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
    /// <param name="durable">Flush the content to the disk before the rename; a batch can pass false, then flush its files (<see cref="FlushFiles"/>, <see cref="FlushFileSystem"/>) before its commit point.</param>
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
                if (!durable && OperatingSystem.IsLinux())
                {
                    // The disk starts on the content now, so the batch's flush later mostly finds it written.
                    _ = sync_file_range((int)stream.SafeFileHandle.DangerousGetHandle(), 0, 0, SYNC_FILE_RANGE_WRITE);
                }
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

    /// <summary>Flushes the content of each file to the disk (fsync).</summary>
    public static void FlushFiles(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read);
            if (OperatingSystem.IsLinux() && fsync((int)handle.DangerousGetHandle()) != 0)
            {
                throw new IOException($"fsync failed for {file}: errno {Marshal.GetLastPInvokeError()}");
            }
        }
    }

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

    /// <summary>Flushes the entries of each folder (names created or replaced by a rename) to the disk; Linux only, elsewhere a no-op.</summary>
    /// <remarks>A flushed file's content is on the disk, but its new name is only there once its folder is flushed too.</remarks>
    public static void FlushFolders(IEnumerable<string> folders)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        foreach (var folder in folders)
        {
            int fd = open(folder, O_RDONLY | O_CLOEXEC);
            if (fd < 0)
            {
                throw new IOException($"the folder {folder} cannot be opened to flush it: errno {Marshal.GetLastPInvokeError()}");
            }

            try
            {
                if (fsync(fd) != 0)
                {
                    throw new IOException($"fsync failed for the folder {folder}: errno {Marshal.GetLastPInvokeError()}");
                }
            }
            finally
            {
                _ = close(fd);
            }
        }
    }

    private const int O_RDONLY = 0;
    private const int O_CLOEXEC = 0x80000;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    private const int SYNC_FILE_RANGE_WRITE = 2;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sync_file_range(int fd, long offset, long nbytes, uint flags);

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
