/*
 * Drives the updater through failures and checks both halves of each outcome: what stays installed
 * while the update is refused, and what a retry or later release then installs. Tests change the
 * published files on disk, make the harness's server fail chosen paths, or point the settings at a
 * raw server whose rules spoil chosen answers. The usual order is settings, Build, Publish,
 * sabotage, Boot and RunUntilSettled; pressing confirm on the popup retries within the same boot,
 * while another Boot stands for a restart. Hit counts and log lines show whether data was
 * downloaded again or reused.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Rookery.Runtime.Update;

namespace Rookery.Tools.Tests.Serve;

/// <summary>
/// The update against servers that send wrong, oversized, stalled or cut answers, against replayed releases and
/// against damaged installed files: the old installation stays whole, the stage's retry popup shows, and a later
/// good answer installs the new set.
/// </summary>
public sealed class UpdateRobustnessTests : IAsyncLifetime
{
    private const string Board = "lua/game/Board.lua";
    private UpdateHarness _h = null!;
    private RawHttpServer _raw = null!;

    public async Task InitializeAsync()
    {
        _h = await UpdateHarness.StartAsync();
        // The raw server serves the same tree as the harness's own server, so a test can switch to
        // it just by changing the addresses in the settings.
        _raw = new RawHttpServer(_h.ServerTree);
        _raw.Start();
    }

    public async Task DisposeAsync()
    {
        await _raw.DisposeAsync();
        await _h.DisposeAsync();
    }

    private static void Change(string source, string relative, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(source, relative))!);
        File.WriteAllText(Path.Combine(source, relative), content);
    }

    /// <summary>
    /// FilePath gives a URL path with a leading slash. Without the trim, Path.Combine would see a
    /// rooted path and drop ServerTree.
    /// </summary>
    private string ServerFile(Rookery.Tools.Publish.PublishResult release, string relative) =>
        Path.Combine(_h.ServerTree, _h.FilePath(release, relative).TrimStart('/'));

    private string PackageFiles => File.ReadAllText(Path.Combine(_h.Package, "StreamingAssets", "files.txt"));

    // The old installation: nothing downloaded in place, the version files and files.txt of the package.
    private void AssertOldInstallation(params string[] changed)
    {
        // A changed file must be absent from the data folder, not merely unchanged, because the
        // packed copy lives in the package and only downloads are written here.
        Assert.All(changed, f => Assert.False(_h.DataExists(f), f + " must not be installed"));
        Assert.Equal("1.0.0.1", _h.Data("res_version.txt"));
        Assert.Equal(PackageFiles, _h.Data("files.txt"));
        Assert.Equal("1.0.0", _h.Data("app_version.txt"));
    }

    /// <summary>
    /// Checks that the update stopped and is waiting for the player. The popup text tells which
    /// stage failed, connecting to the server or updating, and the error fragment ties the logged
    /// line to the expected cause, so a failure for another reason does not pass.
    /// </summary>
    private void AssertRetry(string popup, string error)
    {
        Assert.False(_h.Completed);
        Assert.True(_h.View!.ConfirmPopupVisible);
        Assert.Equal(popup, _h.View.ConfirmPopupTips);
        Assert.Contains(_h.Lines, l => l.StartsWith("ERROR [UpdateManager]", StringComparison.Ordinal) && l.Contains(error, StringComparison.Ordinal));
    }

    public static TheoryData<string, string> BadBodies => new()
    {
        { "flipped", "does not match its SHA-256 tag" },
        { "truncated", "does not match its SHA-256 tag" },
        { "swapped", "does not match its SHA-256 tag" },
        { "oversized", "accepted" },
    };

    /// <summary>
    /// The manifest keeps the tag of the good bytes while the served file is spoiled. After the
    /// refusal, restoring the file and pressing confirm must be enough to finish, without a new
    /// boot.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBodies))]
    public void UnsignedFileWhoseBytesDoNotMatchItsHashIsNotInstalledAndARepairedServerHeals(string how, string error)
    {
        _h.Build();
        var release = _h.Publish(s => { Change(s, Board, "return { size = 9 }\n"); Change(s, "lua/game/New.lua", "return 'new'\n"); }, resVersion: "1.0.0.2");
        var file = ServerFile(release, Board);
        var good = File.ReadAllBytes(file);
        // The good file is 20 bytes. "flipped" turns the u of "return" into U and "swapped"
        // changes the digit, so both keep the length and only the hash can tell. "truncated"
        // leaves 16 bytes. "oversized" appends 204,800 zero bytes and is refused for its size,
        // hence its different error text.
        var bad = how switch
        {
            "flipped" => good.Select((b, i) => i == 3 ? (byte)(b ^ 0x20) : b).ToArray(),
            "truncated" => good[..^4],
            "swapped" => "return { size = 1 }\n"u8.ToArray(),
            _ => good.Concat(new byte[200 * 1024]).ToArray(),
        };
        File.WriteAllBytes(file, bad);

        _h.Boot();
        _h.RunUntilSettled();
        AssertRetry("更新失败，是否重试", error);
        // New.lua was served correctly, yet it must be absent too: one bad file holds back the
        // whole release.
        AssertOldInstallation(Board, "lua/game/New.lua");

        File.WriteAllBytes(file, good);
        _h.View!.OnConfimPopupConfirmBtnClick();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        Assert.Equal("return { size = 9 }\n", _h.Data(Board));
        Assert.Equal(File.ReadAllBytes(release.ManifestPath), File.ReadAllBytes(Path.Combine(_h.DataFolder, "files.txt")));
    }

    [Fact]
    public void TagThatIsNotAContentHashIsTakenAsItComes()
    {
        // A hand-written manifest with an opaque tag: nothing to check the bytes against, so they are installed.
        _h.Build();
        var release = _h.Publish(s => Change(s, Board, "return { size = 9 }\n"), resVersion: "1.0.0.2");
        // Only Board's line is replaced. The size field of 20 is the exact length of the file
        // written below, so the tag is the only unusual part.
        var lines = File.ReadAllLines(release.ManifestPath).Select(l => l.StartsWith(Board + "|", StringComparison.Ordinal) ? Board + "|v2|20" : l);
        File.WriteAllText(release.ManifestPath, string.Join("\r\n", lines) + "\r\n");
        // TaggedPath puts the tag before the extension, giving lua/game/Board-v2.lua, the path
        // whose hit is counted at the end.
        var opaque = Path.Combine(_h.ServerTree, "updategame/assetbundle/android/1.0.0/" + UpdateUrls.TaggedPath(Board, "v2"));
        File.WriteAllText(opaque, "return { size = 5 }\n");

        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed, string.Join("\n", _h.Lines.TakeLast(5)));
        Assert.Equal("return { size = 5 }\n", _h.Data(Board));
        Assert.Equal(1, _h.Server.Hits("/updategame/assetbundle/android/1.0.0/lua/game/Board-v2.lua"));
    }

    /// <summary>
    /// The first release fails on one file after the other three have been staged. The second
    /// release then meets three kinds of leftovers: Board, still valid; Extra, staged with old
    /// content; and New, no longer wanted.
    /// </summary>
    [Fact]
    public void NextReleaseReusesMatchingStagedFilesAndNeverInstallsStaleOnes()
    {
        const string extra = "lua/game/Extra.lua", added = "lua/game/New.lua", units = "lua/game/Units.lua";
        _h.Build();
        var first = _h.Publish(
            s =>
            {
                Change(s, Board, "return { size = 9 }\n");
                Change(s, extra, "return 'extra 1'\n");
                Change(s, added, "return 'new'\n");
                Change(s, units, "return 'units 2'\n");
            },
            resVersion: "1.0.0.2");
        _h.Server.FailPath(_h.FilePath(first, units));
        _h.Boot();
        _h.RunUntilSettled();
        AssertRetry("更新失败，是否重试", "500");
        Assert.All(new[] { Board, extra, added }, f => Assert.True(_h.DataExists(".staging/files/" + f), f + " should be staged"));

        // The next release keeps Board, changes Extra, drops New and still changes Units.
        _h.Server.ClearFailures();
        var second = _h.Publish(
            s =>
            {
                Change(s, Board, "return { size = 9 }\n");
                Change(s, extra, "return 'extra 2'\n");
                Change(s, units, "return 'units 2'\n");
            },
            resVersion: "1.0.0.3");
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed, string.Join("\n", _h.Lines.TakeLast(5)));
        // The URL carries the content tag, so unchanged Board has the same URL in both releases
        // and its single hit is the one from the first attempt. Extra has new content, so it has a
        // new URL and one hit of its own.
        Assert.Equal(1, _h.Server.Hits(_h.FilePath(second, Board)));
        Assert.Equal(1, _h.Server.Hits(_h.FilePath(second, extra)));
        Assert.Contains("[UpdateManager] OnDownloadFiles staged already " + Board, _h.Lines);
        Assert.Equal("return 'extra 2'\n", _h.Data(extra));
        Assert.Equal("return 'units 2'\n", _h.Data(units));
        Assert.False(_h.DataExists(added), "a file staged for an abandoned release was installed");
        Assert.False(Directory.Exists(Path.Combine(_h.DataFolder, ".staging")));
        Assert.Equal(File.ReadAllBytes(second.ManifestPath), File.ReadAllBytes(Path.Combine(_h.DataFolder, "files.txt")));
    }

    /// <summary>
    /// The sizes are 40 MiB, 3 GiB, 8 MiB and 1 TiB. The L suffix matters: as an int, 3 &lt;&lt; 30
    /// is negative and 1 &lt;&lt; 40 wraps to 256.
    /// </summary>
    public static TheoryData<string, Misbehaviour, long> OversizedAnswers => new()
    {
        { "manifest", Misbehaviour.ChunkedFiller, 40L << 20 },
        { "manifest", Misbehaviour.LyingLength, 3L << 30 },
        { "config", Misbehaviour.ChunkedFiller, 8L << 20 },
        { "config", Misbehaviour.LyingLength, 1L << 40 },
    };

    [Theory]
    [MemberData(nameof(OversizedAnswers))]
    public void ConfigurationAndManifestPastTheirCapAreRefusedWithoutBeingHeld(string what, Misbehaviour how, long bytes)
    {
        _h.Settings(s =>
        {
            s["resServer"] = _raw.BaseUrl;
            s["configServer"] = _raw.BaseUrl + "/UpdateGame/config";
        });
        _h.Build();
        var release = _h.Publish(s => Change(s, Board, "return { size = 9 }\n"), resVersion: "1.0.0.2");
        // The manifest's URL is derived from its place in the server tree, with backslashes turned
        // into slashes so that the rule also matches on Windows.
        var path = what == "config" ? "/UpdateGame/config" : "/" + Path.GetRelativePath(_h.ServerTree, release.ManifestPath).Replace('\\', '/');
        _raw.Rule(path, how, bytes);
        // Passing false takes the figure without forcing a collection, so garbage not yet
        // collected counts towards the 256 MiB limit checked below. The clock catches a client
        // that reads a huge body to its end before refusing it.
        var before = GC.GetTotalMemory(false);
        var clock = Stopwatch.StartNew();
        _h.Boot();
        _h.RunUntilSettled();
        // A refused configuration fails at the connection stage and a refused manifest at the
        // update stage, so the popup differs while the size error is the same.
        AssertRetry(what == "config" ? "连接服务器失败，是否重试" : "更新失败，是否重试", "accepted");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"refusing took {clock.Elapsed}");
        Assert.True(GC.GetTotalMemory(false) - before < 256L << 20, "the refused body must not have been held");
        Assert.False(_h.DataExists(Board));
    }

    public static TheoryData<string, Misbehaviour> Stalls => new()
    {
        { "config", Misbehaviour.Stall },
        { "manifest", Misbehaviour.Stall },
        { "file", Misbehaviour.Stall },
        { "file", Misbehaviour.StallMidBody },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void SilentServerFailsTheRequestAfterTheIdleTimeoutAndShowsTheRetryPopup(string what, Misbehaviour how)
    {
        // The one-second timeout is written into the source settings before Build, so that the
        // built game runs with it.
        _h.WriteSource("settings/RuntimeSettings.json", "{ \"httpIdleTimeoutSeconds\": 1 }");
        _h.Settings(s =>
        {
            s["resServer"] = _raw.BaseUrl;
            s["configServer"] = _raw.BaseUrl + "/UpdateGame/config";
        });
        _h.Build();
        // The padding makes Board 100,021 bytes, longer than the 30,000 given to the rule, so a
        // stall in the middle of the body has a middle to happen in.
        var release = _h.Publish(s => Change(s, Board, "return { size = 9 }\n" + new string('-', 100_000) + "\n"), resVersion: "1.0.0.2");
        var path = what switch
        {
            "config" => "/UpdateGame/config",
            "manifest" => "/" + Path.GetRelativePath(_h.ServerTree, release.ManifestPath).Replace('\\', '/'),
            _ => _h.FilePath(release, Board),
        };
        // With count 1 the rule spoils a single answer, so the retry further down gets a normal
        // one and can complete.
        _raw.Rule(path, how, 30_000, count: 1);
        var clock = Stopwatch.StartNew();
        _h.Boot();
        _h.RunUntilSettled();
        AssertRetry(what == "config" ? "连接服务器失败，是否重试" : "更新失败，是否重试", "timeout");
        // The lower bound sits just under the one-second timeout and shows that the client did
        // wait for it; the upper one shows that it did not hang.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 10);
        Assert.False(_h.DataExists(Board));

        _h.View!.OnConfimPopupConfirmBtnClick();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        Assert.StartsWith("return { size = 9 }", _h.Data(Board));
    }

    [Fact]
    public void SlowTransferThatKeepsMovingIsNotCutByTheIdleTimeout()
    {
        // 2 s of body at a steady trickle against a 1 s idle timeout.
        _h.WriteSource("settings/RuntimeSettings.json", "{ \"httpIdleTimeoutSeconds\": 1 }");
        // Only the resource address moves to the raw server; the configuration address is left as
        // the harness set it.
        _h.Settings(s => s["resServer"] = _raw.BaseUrl);
        _h.Build();
        var release = _h.Publish(s => Change(s, Board, "return { size = 9 }\n" + new string('-', 40_000) + "\n"), resVersion: "1.0.0.2");
        _raw.Rule(_h.FilePath(release, Board), Misbehaviour.Trickle, 2000, count: 1);
        var clock = Stopwatch.StartNew();
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed, string.Join("\n", _h.Lines.TakeLast(5)));
        // A transfer longer than the timeout that still completes shows that the limit applies to
        // silence between bytes and not to the total time. The elapsed time is checked so that a
        // trickle that ran too fast cannot pass unnoticed.
        Assert.True(clock.Elapsed > TimeSpan.FromSeconds(1.5), $"the trickle took only {clock.Elapsed}");
        Assert.StartsWith("return { size = 9 }", _h.Data(Board));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LargeBodyCutMidwayIsContinuedWithARangeRequestOrFetchedWholeWhenTheServerIgnoresRanges(bool ignoreRange)
    {
        _h.Settings(s => s["resServer"] = _raw.BaseUrl);
        _h.Build();
        // The text is 4,388,890 ASCII bytes, so the cut at 1,000,000 falls well inside the body.
        var big = string.Concat(Enumerable.Range(0, 300_000).Select(i => $"-- line {i}\n"));
        var release = _h.Publish(s => Change(s, Board, big), resVersion: "1.0.0.2");
        var path = _h.FilePath(release, Board);
        _raw.Rule(path, Misbehaviour.CutMidBody, 1_000_000, count: 1);
        _h.Boot();
        _h.RunUntilSettled();
        // The fragment reduces to "Board", without the extension, because the tag in a published
        // file name stands between the name and ".lua".
        AssertRetry("更新失败，是否重试", Board.Split('/')[^1].Split('.')[0]);
        Assert.False(_h.DataExists(Board));

        if (ignoreRange)
        {
            // The rule is added only after the first failure, so it applies to the retry, which is
            // the request that carries the range.
            _raw.Rule(path, Misbehaviour.IgnoreRange, count: 1);
        }

        _h.View!.OnConfimPopupConfirmBtnClick();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        Assert.Equal(big, _h.Data(Board));
        // Each recorded request is the path, a space and the Range header, empty when there is
        // none. Both cases send the same two requests; only the server's answer to the second
        // differs.
        Assert.Equal(new[] { path + " ", path + " bytes=1000000-" }, _raw.Requests.Where(r => r.StartsWith(path, StringComparison.Ordinal)));
        // The resume is logged only when the server honours the range. When it sends the whole
        // body instead, the partial bytes must not be put in front of it, which the content check
        // above would reveal.
        Assert.Equal(ignoreRange ? 0 : 1, _h.Count("[UpdateManager] OnDownloadFiles resumed " + Board + " from byte 1000000"));
    }

    [Theory]
    [InlineData("app_version.txt")]
    [InlineData("res_version.txt")]
    [InlineData("files.txt")]
    [InlineData("files_state.txt")]
    [InlineData("release_seq.txt")]
    [InlineData(".staging/files/lua/Main.lua")]
    [InlineData("lua/Main.lua.rookery-tmp-0123")]
    public void ManifestLineNamingTheUpdatesOwnFilesIsRefused(string path)
    {
        _h.Build();
        var release = _h.Publish(s => Change(s, Board, "return { size = 9 }\n"), resVersion: "1.0.0.2");
        // One forbidden line is added to an otherwise valid manifest. The whole release is
        // refused, so Board, listed correctly, is not installed either.
        File.AppendAllText(release.ManifestPath, path + "|t1|5\r\n");
        _h.Boot();
        _h.RunUntilSettled();
        AssertRetry("更新失败，是否重试", "the update's");
        AssertOldInstallation(Board);
    }

    [Fact]
    public void FailedUpdateThenServerRollbackLeavesNoNewFileAndALaterReleaseInstallsWhole()
    {
        _h.Build();
        var release = _h.Publish(s => { Change(s, Board, "return { size = 9 }\n"); Change(s, "lua/game/Units.lua", "return 'units 2'\n"); Change(s, "lua/game/New.lua", "return 'new'\n"); }, resVersion: "1.0.0.2");
        // Only New.lua fails; Board and Units can be downloaded, which lets the test show that
        // they stay out of the installation as well.
        var second = _h.FilePath(release, "lua/game/New.lua");
        _h.Server.FailPath(second);
        _h.Boot();
        _h.RunUntilSettled();
        AssertRetry("更新失败，是否重试", "500");

        // Rolled back: the server offers the packed version again; nothing of the failed release is in place.
        _h.Publish(resVersion: "1.0.0.1");
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        AssertOldInstallation(Board, "lua/game/Units.lua", "lua/game/New.lua");

        // A later release brings one of those files back to its packed content: the set is exactly that release's.
        _h.Server.ClearFailures();
        var third = _h.Publish(s => Change(s, "lua/game/New.lua", "return 'newer'\n"), resVersion: "1.0.0.3");
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        // The third release changes only New.lua. Board and Units are back at their packed
        // content, so no downloaded copy of them may exist, even though the failed release had
        // offered both.
        Assert.False(_h.DataExists(Board));
        Assert.False(_h.DataExists("lua/game/Units.lua"));
        Assert.Equal("return 'newer'\n", _h.Data("lua/game/New.lua"));
        Assert.Equal(File.ReadAllBytes(third.ManifestPath), File.ReadAllBytes(Path.Combine(_h.DataFolder, "files.txt")));
        Assert.False(Directory.Exists(Path.Combine(_h.DataFolder, ".staging")));
    }

    [Fact]
    public void CommitStoppedByADiskErrorAsksToRetryAndConfirmRollsTheSameCommitForward()
    {
        _h.Build();
        var release = _h.Publish(s => { Change(s, Board, "return { size = 9 }\n"); Change(s, "lua/game/Units.lua", "return 'units 2'\n"); }, resVersion: "1.0.0.2");

        // The first try fails its download, after the data folder was prepared.
        _h.Server.FailPath(_h.FilePath(release, Board), 1);
        _h.Boot();
        _h.RunUntilSettled();
        AssertRetry("更新失败，是否重试", "500");

        // A folder where the update must put a file: the move into place fails.
        var blocker = Path.Combine(_h.DataFolder, "lua", "game", "Units.lua");
        // The subfolder keeps the blocking directory from being empty, so it cannot simply be
        // replaced by the file.
        Directory.CreateDirectory(Path.Combine(blocker, "sub"));
        _h.View!.OnConfimPopupConfirmBtnClick();
        _h.RunUntilSettled();
        AssertRetry("更新失败，是否重试", "cannot be committed");
        // The commit marker remains, so a retry can carry on with the same commit. The version
        // file still holds the old number, as the new one must not be recorded before the files
        // are in place.
        Assert.True(_h.DataExists(".staging/commit"));
        Assert.Equal("1.0.0.1", _h.Data("res_version.txt"));

        // Still blocked: the popup again, nothing downloaded again.
        _h.View!.OnConfimPopupConfirmBtnClick();
        _h.RunUntilSettled();
        AssertRetry("更新失败，是否重试", "cannot be committed");

        Directory.Delete(blocker, true);
        _h.View!.OnConfimPopupConfirmBtnClick();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        Assert.Equal("return { size = 9 }\n", _h.Data(Board));
        Assert.Equal("return 'units 2'\n", _h.Data("lua/game/Units.lua"));
        Assert.Equal(File.ReadAllBytes(release.ManifestPath), File.ReadAllBytes(Path.Combine(_h.DataFolder, "files.txt")));
        // Board was asked for twice, the failed try and the good one, and Units once. The three
        // confirms therefore caused no further downloads once both files were staged.
        Assert.Equal((2, 1), (_h.Server.Hits(_h.FilePath(release, Board)), _h.Server.Hits(_h.FilePath(release, "lua/game/Units.lua"))));
        Assert.Equal(1, _h.Count("[UpdateManager] OnDownloadFiles installed 2 files"));
        Assert.False(Directory.Exists(Path.Combine(_h.DataFolder, ".staging")));
    }

    [Fact]
    public void StagingLeftWithoutItsMarkerIsRemovedWhenTheInstalledVersionIsCurrent()
    {
        _h.Build();
        _h.Publish(s => Change(s, Board, "return { size = 9 }\n"), resVersion: "1.0.0.2");
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);

        // A commit killed after its marker went but before its folder did leaves staged files behind.
        var leftover = Path.Combine(_h.DataFolder, ".staging", "files", "lua", "game", "Board.lua");
        // Only a file under .staging/files is recreated, with no .staging/commit beside it, so
        // there is no commit to roll forward. Since the installed version is already current, the
        // folder can only be removed.
        Directory.CreateDirectory(Path.GetDirectoryName(leftover)!);
        File.WriteAllText(leftover, "return { size = 9 }\n");
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        Assert.False(Directory.Exists(Path.Combine(_h.DataFolder, ".staging")));
        Assert.Equal("return { size = 9 }\n", _h.Data(Board));
    }

    [Fact]
    public void InstalledFileWhoseBytesChangedIsFetchedAgainAndOneOnlyTouchedIsNot()
    {
        _h.Build();
        var release = _h.Publish(s => { Change(s, Board, "return { size = 9 }\n"); Change(s, "lua/game/Units.lua", "return 'units 2'\n"); }, resVersion: "1.0.0.2");
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        var boardUrl = _h.FilePath(release, Board);
        var unitsUrl = _h.FilePath(release, "lua/game/Units.lua");

        // The altered text has the same 20 bytes as the installed one, so a length check alone
        // would miss it. Units gets a different write time but keeps its content, so a changed
        // time by itself must not lead to a download.
        File.WriteAllText(Path.Combine(_h.DataFolder, Board), "return { size = 1 }\n");
        File.SetLastWriteTimeUtc(Path.Combine(_h.DataFolder, "lua/game/Units.lua"), DateTime.UtcNow.AddMinutes(-5));
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        Assert.Equal("return { size = 9 }\n", _h.Data(Board));
        // The counts include the first installation: one hit for each file then, plus one more for
        // the damaged Board.
        Assert.Equal((2, 1), (_h.Server.Hits(boardUrl), _h.Server.Hits(unitsUrl)));
        Assert.Contains("WARN [UpdateManager] OnUpdateResource " + Board + " does not match what was installed; it is fetched again", _h.Lines);

        // Healed and re-recorded: a third boot fetches nothing.
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        // Unchanged counts show that both the repaired file and the touched one are now accepted
        // as installed.
        Assert.Equal((2, 1), (_h.Server.Hits(boardUrl), _h.Server.Hits(unitsUrl)));
    }

    [Fact]
    public void SignedReleaseWithALowerSequenceThanTheInstalledOneIsRefused()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The public key goes into the settings before Build, and the same key signs each release,
        // so the replay below can be refused only for its sequence and not for its signature.
        _h.Settings(s => s["updatePublicKey"] = key.ExportSubjectPublicKeyInfoPem());
        _h.Build();
        var old = _h.Publish(s => Change(s, Board, "return { size = 7 }\n"), resVersion: "1.0.0.2", key: key, sequence: 1);
        // Keeps the bytes of each file in the config folder under its full path, so the loop below
        // can put them back exactly where they were after the second release overwrites them.
        var oldConfig = Directory.GetFiles(Path.Combine(_h.ServerTree, "UpdateGame", "config")).ToDictionary(f => f, File.ReadAllBytes);
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        _h.Publish(s => Change(s, Board, "return { size = 9 }\n"), resVersion: "1.0.0.3", key: key, sequence: 2);
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        Assert.Equal("2", _h.Data("release_seq.txt"));

        // The old signed configuration, replayed byte for byte.
        foreach (var (file, bytes) in oldConfig)
        {
            File.WriteAllBytes(file, bytes);
        }

        _h.Boot();
        _h.RunUntilSettled();
        // The replay is refused while the configuration is being read, hence the connection popup.
        // Sequence 1 is compared with the 2 stored in release_seq.txt, and the installed Board
        // stays at size 9.
        AssertRetry("连接服务器失败，是否重试", "releaseSequence 1 is lower than 2, the highest installed");
        Assert.Equal("return { size = 9 }\n", _h.Data(Board));

        // Going back is a new release of the old content.
        _h.Publish(s => Change(s, Board, "return { size = 7 }\n"), resVersion: "1.0.0.4", key: key, sequence: 3);
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        Assert.Equal("return { size = 7 }\n", _h.Data(Board));
        Assert.Equal("3", _h.Data("release_seq.txt"));
        // Only the lengths of the two manifests are compared here, not their bytes.
        Assert.Equal(File.ReadAllBytes(old.ManifestPath).Length, new FileInfo(Path.Combine(_h.DataFolder, "files.txt")).Length);
    }
}
