/*
 * Checks that AtomicFile replaces files whole, cleans up after a failed write and reports files it
 * cannot flush. Each test works in its own randomly named folder, which the writes create and
 * Dispose removes.
 */
using Rookery.Runtime.Update;

namespace Rookery.Runtime.Tests.Update;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "atomic-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Directory.Delete throws when the folder is missing, so every test must write something into
    /// it.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void WriteCreatesFoldersReplacesTheFileAndLeavesNoTemporaryFile()
    {
        var path = Path.Combine(_folder, "a", "b", "f.txt");
        AtomicFile.WriteAllText(path, "old");
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void FailedWriteKeepsTheOldFile()
    {
        var path = Path.Combine(_folder, "f.txt");
        AtomicFile.WriteAllText(path, "old");

        // A folder where the file should go makes the rename fail after the temporary file was written.
        var blocked = Path.Combine(_folder, "dir");
        // The child folder keeps "dir" from being empty. The failed write must leave its neighbour
        // f.txt alone and no file with TEMP_MARK in its name.
        Directory.CreateDirectory(Path.Combine(blocked, "child"));
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.Contains(AtomicFile.TEMP_MARK));
    }

    [Fact]
    public void FlushingWrittenFilesAndTheirFoldersSucceedsAndAMissingOneIsAnError()
    {
        var path = Path.Combine(_folder, "a", "f.bin");
        // With durable: false, flushing is done by the two calls below, first the file and then
        // the folder that lists it.
        AtomicFile.WriteAllBytes(path, new byte[2 * 1024 * 1024], durable: false);
        AtomicFile.FlushFiles([path]);
        AtomicFile.FlushFolders([Path.GetDirectoryName(path)!]);
        Assert.Equal(2 * 1024 * 1024, new FileInfo(path).Length);

        var missing = Path.Combine(_folder, "missing");
        Assert.ThrowsAny<IOException>(() => AtomicFile.FlushFiles([missing]));
        // The error for a missing folder is expected only on Linux.
        if (OperatingSystem.IsLinux())
        {
            Assert.ThrowsAny<IOException>(() => AtomicFile.FlushFolders([missing]));
        }
    }
}
