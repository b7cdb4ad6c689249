/*
 * Checks how SourceWatcher turns file writes into one settled change, using a temporary folder and
 * a clock that the tests own. File events come in real time, so tests sleep or poll for them,
 * while quiet periods and poll intervals run on _now and move only through Advance. A change first
 * shows as Pending; TakeSettled then returns true once enough test time has passed, and clears it.
 * xUnit makes a new instance for each test case, so folder and clock are not shared.
 */
using System.Diagnostics;
using Rookery.Tools.Build;

namespace Rookery.Tools.Tests.Build;

/// <summary>A burst of writes to a source folder counts as one change, once the folder has been quiet long enough.</summary>
public sealed class SourceWatcherTests : IDisposable
{
    private readonly string _source = Directory.CreateTempSubdirectory("watch").FullName;
    /// <summary>
    /// Counts Stopwatch ticks, not TimeSpan ticks. Reads use Volatile and writes use Interlocked,
    /// so the clock can be read from a thread other than the test's.
    /// </summary>
    private long _now = Stopwatch.GetTimestamp();

    public SourceWatcherTests()
    {
        Directory.CreateDirectory(Path.Combine(_source, "lua"));
    }

    /// <summary>
    /// Runs after the test method, whose using has already disposed the watcher, so the folder is
    /// no longer watched when it goes.
    /// </summary>
    public void Dispose() => Directory.Delete(_source, true);

    [Fact]
    public void ABurstOfWritesSettlesOnceAfterTheQuietPeriod()
    {
        using var watcher = new SourceWatcher(_source, () => Volatile.Read(ref _now)) { Quiet = TimeSpan.FromMilliseconds(100) };
        var file = Path.Combine(_source, "lua", "Main.lua");
        File.WriteAllText(file, "function Main()");
        File.AppendAllText(file, " end");
        WaitUntil(() => watcher.Pending, "the writes to be seen");

        // The second write's notice may come a little after the first; let both land at the same
        // test-clock time before the clock moves, or a late one would restart the quiet period.
        Thread.Sleep(300);
        // 50 ms falls short of the 100 ms quiet period; the second step brings the total to 150
        // ms.
        Advance(TimeSpan.FromMilliseconds(50));
        Assert.False(watcher.TakeSettled(), "settled before the folder was quiet for 100 ms");
        Advance(TimeSpan.FromMilliseconds(100));
        Assert.True(watcher.TakeSettled());
        Assert.False(watcher.Pending);
        Assert.False(watcher.TakeSettled(), "one burst settled twice");
    }

    [Fact]
    public void WritesOutsideTheBuildInputsAndEditorFilesAreNotChanges()
    {
        using var watcher = new SourceWatcher(_source, () => Volatile.Read(ref _now));
        File.WriteAllText(Path.Combine(_source, "notes.txt"), "x");
        File.WriteAllText(Path.Combine(_source, "lua", ".Main.lua.swp"), "x");
        File.WriteAllText(Path.Combine(_source, "lua", "Main.lua~"), "x");
        Directory.CreateDirectory(Path.Combine(_source, "bin"));
        // The extension is that of a script, so only the place under bin can rule this file out.
        File.WriteAllText(Path.Combine(_source, "bin", "out.lua"), "x");

        // The watcher's events come within milliseconds; none of these may count.
        Thread.Sleep(300);
        Assert.False(watcher.Pending, "a file no build reads counted as a change");

        // A write that does count shows the watcher was listening, so the result above did not
        // come from missed events.
        File.WriteAllText(Path.Combine(_source, "lua", "real.lua"), "return 1");
        WaitUntil(() => watcher.Pending, "the script");
        Advance(TimeSpan.FromSeconds(1));
        Assert.True(watcher.TakeSettled());
    }

    [Fact]
    public void WithoutNotificationsTheFolderIsComparedAtEachPollInterval()
    {
        var file = Path.Combine(_source, "lua", "Main.lua");
        File.WriteAllText(file, "return 1");
        using var watcher = new SourceWatcher(_source, () => Volatile.Read(ref _now), notifications: false) { PollInterval = TimeSpan.FromMilliseconds(250) };
        Assert.True(watcher.IsPolling);

        // Grows the file from 8 to 9 characters, so the change does not rest on the timestamp
        // alone.
        File.WriteAllText(file, "return 22");
        File.WriteAllText(Path.Combine(_source, "lua", ".Main.lua.swp"), "x");
        Assert.False(watcher.TakeSettled(), "compared before the poll interval was over");
        // 300 ms passes the 250 ms poll interval, so the next call compares the folder and marks
        // the change pending, but its quiet time has only begun.
        Advance(TimeSpan.FromMilliseconds(300));
        Assert.False(watcher.TakeSettled(), "the change seen at this poll must first stay quiet");
        Assert.True(watcher.Pending);
        Advance(TimeSpan.FromMilliseconds(300));
        Assert.True(watcher.TakeSettled());

        // Only an editor's file changes: nothing to rebuild.
        File.WriteAllText(Path.Combine(_source, "lua", ".Main.lua.swp"), "yy");
        Advance(TimeSpan.FromMilliseconds(300));
        Assert.False(watcher.TakeSettled());
        Assert.False(watcher.Pending);
    }

    [Theory]
    [InlineData("lua/.Main.lua.swp", true)]
    [InlineData("lua/Main.lua~", true)]
    [InlineData("lua/.#Main.lua", true)]
    [InlineData("assets/ui/x.png.tmp", true)]
    [InlineData("lua/Main.lua", false)]
    [InlineData("lua/game/swp.lua", false)]
    public void EditorTemporaryFilesAreKnownByName(string path, bool temporary) =>
        Assert.Equal(temporary, SourceSnapshot.IsEditorTemporary(path));

    /// <summary>
    /// Converts to clock ticks: at 10,000,000 ticks a second, 50 ms adds 500,000.
    /// </summary>
    private void Advance(TimeSpan by) => Interlocked.Add(ref _now, (long)(by.TotalSeconds * Stopwatch.Frequency));

    private static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            // Measured in real time, because the test clock stands still during the wait.
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), $"no {what} within 10 s");
            Thread.Sleep(5);
        }
    }
}
