/*
 * Runs complete update cycles against a real nginx process that serves the tree the harness
 * publishes into. Each test builds the package, publishes a release, boots the game and runs until
 * it settles, then compares the data folder with the release and reads nginx's access log to see
 * which requests were really made. The harness and nginx are created anew for each test case, so
 * log counts start from that case's own server. The resume tests boot twice, since the partial
 * file has to be planted under a tag that only the published manifest supplies.
 */
using System.Security.Cryptography;
using Rookery.Runtime.Update;

namespace Rookery.Tools.Tests.Serve;

/// <summary>The whole update against Debian's nginx serving the published static tree.</summary>
public sealed class UpdateOverNginxTests : IAsyncLifetime
{
    private const string Board = "lua/game/Board.lua";
    private UpdateHarness _h = null!;
    private NginxServer _nginx = null!;

    public async Task InitializeAsync()
    {
        // The harness comes first because nginx serves its ServerTree, and the settings come last
        // because they need the address nginx listens on.
        _h = await UpdateHarness.StartAsync();
        _nginx = NginxServer.Start(_h.ServerTree, "UpdateGame");
        _h.Settings(s =>
        {
            s["resServer"] = _nginx.BaseUrl;
            s["configServer"] = _nginx.BaseUrl + "/UpdateGame/config";
        });
    }

    public async Task DisposeAsync()
    {
        _nginx.Dispose();
        await _h.DisposeAsync();
    }

    private static void Change(string source, string relative, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(source, relative))!);
        File.WriteAllText(Path.Combine(source, relative), content);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void PublishedReleaseInstallsFromNginx(bool signed, bool testBuild)
    {
        // The key is created in all three cases, but it reaches the settings and Publish only when
        // signed is true.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _h.Settings(s =>
        {
            s["resServer"] = _nginx.BaseUrl;
            s["configServer"] = _nginx.BaseUrl + "/UpdateGame/config";
            s["isTest"] = testBuild;
            if (signed)
            {
                s["updatePublicKey"] = key.ExportSubjectPublicKeyInfoPem();
            }
        });
        _h.Build();
        var release = _h.Publish(s => { Change(s, Board, "return { size = 9 }\n"); Change(s, "lua/game/New.lua", "return 'new'\n"); }, resVersion: "1.0.0.2", key: signed ? key : null, sequence: signed ? 1 : null);
        _h.Boot();
        _h.RunUntilSettled();

        Assert.True(_h.Completed, string.Join("\n", _h.Lines.TakeLast(6)));
        Assert.Equal("return { size = 9 }\n", _h.Data(Board));
        Assert.Equal("return 'new'\n", _h.Data("lua/game/New.lua"));
        Assert.Equal("1.0.0.2", _h.Data("res_version.txt"));
        Assert.Equal(File.ReadAllBytes(release.ManifestPath), File.ReadAllBytes(Path.Combine(_h.DataFolder, "files.txt")));
        var log = _nginx.AccessLog;
        Assert.Contains(log, l => l.StartsWith("GET " + _h.FilePath(release, Board) + " 200 ", StringComparison.Ordinal));
        // A test build asks for a static android_test.json, a normal one for the config path with
        // a platform query, so this checks that nginx answers both forms.
        Assert.Contains(log, l => l.StartsWith(testBuild ? "GET /UpdateGame/config/android_test.json 200" : "GET /UpdateGame/config?platform=android 200", StringComparison.Ordinal));
        // A signed update fetches two signature files successfully; an unsigned one must not fetch
        // any.
        Assert.Equal(signed ? 2 : 0, log.Count(l => l.Contains(".sig", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal)));
    }

    [Fact]
    public void UnfinishedDownloadIsContinuedWithARangeThatNginxAnswers()
    {
        _h.Build();
        var big = string.Concat(Enumerable.Range(0, 100_000).Select(i => $"-- line {i}\n"));
        var release = _h.Publish(s => Change(s, Board, big), resVersion: "1.0.0.2");
        // Manifest lines have the form path|tag|size, so field 1 is the tag. Single throws if
        // Board is missing or listed twice.
        var tag = File.ReadAllLines(release.ManifestPath).Single(l => l.StartsWith(Board + "|", StringComparison.Ordinal)).Split('|')[1];

        // What a run cut off in the middle of the body leaves in the staging folder.
        _h.Boot();
        _h.RunUntilSettled();
        // Putting back the old version and the package's manifest makes the next boot treat the
        // release as not yet installed.
        File.WriteAllText(Path.Combine(_h.DataFolder, "res_version.txt"), "1.0.0.1");
        File.Copy(Path.Combine(_h.Package, "StreamingAssets", "files.txt"), Path.Combine(_h.DataFolder, "files.txt"), true);
        var partial = UpdateStaging.PartialFile(_h.DataFolder + "/", Board, tag);
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        // The text is pure ASCII, so 300,000 characters are 300,000 bytes on disk, which is the
        // offset expected in the log and in the Range header.
        File.WriteAllText(partial, big[..300_000]);

        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        Assert.Equal(big, _h.Data(Board));
        Assert.Contains("[UpdateManager] OnDownloadFiles resumed " + Board + " from byte 300000", _h.Lines);
        Assert.Contains(_nginx.AccessLog, l => l.StartsWith("GET " + _h.FilePath(release, Board) + " 206 ", StringComparison.Ordinal) && l.EndsWith("\"bytes=300000-\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnfinishedDownloadOfFullLengthIsKeptWhenItsHashMatchesAndFetchedWholeWhenNot(bool intact)
    {
        _h.Build();
        var big = string.Concat(Enumerable.Range(0, 20_000).Select(i => $"-- line {i}\n"));
        var release = _h.Publish(s => Change(s, Board, big), resVersion: "1.0.0.2");
        var tag = File.ReadAllLines(release.ManifestPath).Single(l => l.StartsWith(Board + "|", StringComparison.Ordinal)).Split('|')[1];
        _h.Boot();
        _h.RunUntilSettled();
        File.WriteAllText(Path.Combine(_h.DataFolder, "res_version.txt"), "1.0.0.1");
        File.Copy(Path.Combine(_h.Package, "StreamingAssets", "files.txt"), Path.Combine(_h.DataFolder, "files.txt"), true);
        var partial = UpdateStaging.PartialFile(_h.DataFolder + "/", Board, tag);
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);

        // A kill after the last byte leaves the whole body; a damaged one of the same length cannot be continued (416).
        File.WriteAllText(partial, intact ? big : big.Replace("line 7", "LINE 7"));
        // The first boot already requested this file, so its log lines are counted here and
        // skipped below, leaving only what the second boot asked for.
        var before = _nginx.AccessLog.Count(l => l.Contains(_h.FilePath(release, Board), StringComparison.Ordinal));

        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed, string.Join("\n", _h.Lines.TakeLast(5)));
        Assert.Equal(big, _h.Data(Board));
        // A log line starts with method, path and status, so the third space-separated field is
        // the status code.
        var requests = _nginx.AccessLog.Where(l => l.Contains(_h.FilePath(release, Board), StringComparison.Ordinal)).Skip(before).Select(l => l.Split(' ')[2]).ToArray();
        // The body is 268,890 bytes long. A damaged partial of that length asks for a range
        // starting at byte 268,890, past the last byte, so nginx answers 416 and the file is
        // fetched whole with 200. An intact one needs no request.
        Assert.Equal(intact ? [] : new[] { "416", "200" }, requests);
    }
}
