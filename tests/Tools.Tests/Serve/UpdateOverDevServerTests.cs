using System.Security.Cryptography;
using System.Text;
using Rookery.Runtime.Core;
using Rookery.Runtime.Update;

namespace Rookery.Tools.Tests.Serve;

/// <summary>The update pipeline against the real dev server on loopback, one fresh app and data folder per test.</summary>
public sealed class UpdateOverDevServerTests : IAsyncLifetime
{
    private const string Config = "/UpdateGame/config";
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body; xUnit also creates a new
    /// instance of the class for each test, so no harness is shared.
    /// </summary>
    private UpdateHarness _h = null!;

    public async Task InitializeAsync() => _h = await UpdateHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// Does not create folders, so a file in a new folder needs Directory.CreateDirectory first.
    /// </summary>
    private static void Change(string source, string relative, string content) => File.WriteAllText(Path.Combine(source, relative), content);

    /// <summary>
    /// With the configuration fetch switched off in the packed settings, nothing may reach the
    /// server. The data folder then holds exactly the manifest and the two version files, all taken
    /// from the package. No key is pinned here, hence the single warning about unverified updates.
    /// </summary>
    [Fact]
    public void FirstBootWithoutConfigFetchMakesNoRequestAndPreparesTheDataFolder()
    {
        _h.Settings(s => s["isUpdateConfig"] = false);
        _h.Build();
        _h.Boot();
        _h.RunUntilSettled();

        Assert.True(_h.Completed);
        Assert.Empty(_h.Server.AllHits);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_h.Package, "StreamingAssets", "files.txt")), File.ReadAllBytes(Path.Combine(_h.DataFolder, "files.txt")));
        Assert.Equal("1.0.0", _h.Data("app_version.txt"));
        Assert.Equal("1.0.0.1", _h.Data("res_version.txt"));
        // Comparing the full listing also proves that no staging folder and no temporary file is
        // left behind.
        Assert.Equal(new[] { "app_version.txt", "files.txt", "res_version.txt" }, Directory.GetFileSystemEntries(_h.DataFolder).Select(Path.GetFileName).Order());
        var lines = _h.Lines;
        Assert.Contains("[UpdateManager] StartUpdate updategame 1.0.0 1.0.0.1", lines);
        Assert.Contains("[UpdateManager] GetRemoteAppSetting :False", lines);
        Assert.Contains("[UpdateManager] OnExtractResource", lines);
        Assert.Contains("[UpdateManager] OnUpdateResource Not Update", lines);
        Assert.Equal("[UpdateManager] OnResourceInited", lines.Last(l => l.StartsWith("[UpdateManager]", StringComparison.Ordinal)));
        Assert.Equal(1, _h.Count("WARN [UpdateManager] updates are unverified"));
        Assert.False(AppSetting.IsUpdateConfig); // still the packed record
        Assert.Equal(("正在进入游戏", "1.0.0\n1.0.0.1"), (_h.View!.LoadingTips, _h.View.VersionText));
    }

    /// <summary>
    /// A server app of 1.1.0 against a local 1.0.0 compares as 1, which stops the update before the
    /// data folder is even created. Confirming only opens the URL and leaves the popup up, so a
    /// second click opens it again; only cancelling quits the app.
    /// </summary>
    [Fact]
    public void NewerServerAppShowsThePopupWhoseConfirmOpensTheUrlAndCancelQuits()
    {
        _h.Build();
        _h.Publish(appVersion: "1.1.0");
        _h.Boot();
        _h.RunUntilSettled();

        Assert.False(_h.Completed);
        Assert.True(_h.View!.ChoosePopupVisible);
        Assert.Equal("检测到新版本，是否前往升级？", _h.View.ChoosePopupTips);
        Assert.Contains("[UpdateManager] CheckAppVersion RemoteAppVersion:1.1.0 LocalAppVersion:1.0.0 checkVersion:1", _h.Lines);
        Assert.False(Directory.Exists(_h.DataFolder)); // the boot goes no further

        _h.View.OnChooseConfirmBtnClick();
        _h.View.OnChooseConfirmBtnClick();
        Assert.Equal(new[] { "https://example.invalid/update-game", "https://example.invalid/update-game" }, _h.UrlsOpened);
        Assert.Equal(2, _h.Count("[UpdateManager] DownloadApp:https://example.invalid/update-game"));
        Assert.True(_h.View.ChoosePopupVisible);
        Assert.False(_h.World!.QuitRequested);

        _h.View.OnChooseCancelBtnClick();
        Assert.True(_h.World.QuitRequested);
        Assert.False(_h.Completed);
    }

    /// <summary>
    /// A server app of 0.9.0 compares as -1, and the update carries on as if there were no remote
    /// release: the changed Main.lua is not fetched, not even the manifest is requested, and the
    /// packed settings stay in force.
    /// </summary>
    [Fact]
    public void OlderServerAppIsIgnoredEntirelyAndTheDataFolderIsStillPrepared()
    {
        _h.Build();
        var release = _h.Publish(s => Change(s, "lua/Main.lua", "-- old server"), resVersion: "0.9.0.5", appVersion: "0.9.0");
        _h.Boot();
        _h.RunUntilSettled();

        Assert.True(_h.Completed);
        Assert.Contains("[UpdateManager] CheckAppVersion RemoteAppVersion:0.9.0 LocalAppVersion:1.0.0 checkVersion:-1", _h.Lines);
        Assert.Contains("[UpdateManager] OnUpdateResource Not Update", _h.Lines);
        Assert.Equal(0, _h.Server.Hits("/updategame/assetbundle/android/0.9.0/" + Path.GetFileName(release.ManifestPath)));
        Assert.Equal("1.0.0.1", _h.Data("res_version.txt"));
        Assert.Equal("1.0.0", AppSetting.AppVersion); // remote record not installed
        Assert.Equal("https://example.invalid/update-game", AppSetting.AppSettingData.appUpdateURL);
    }

    /// <summary>
    /// The hand-made data folder imitates one left by app 0.9.0. The version mismatch with 1.0.0
    /// has to wipe it, since a stale lua/Main.lua there would outlive the upgrade, and then write
    /// the packed versions again.
    /// </summary>
    [Fact]
    public void AppUpgradeOverAnOldDataFolderWipesAndRebasesIt()
    {
        _h.Build();
        _h.Publish();
        Directory.CreateDirectory(Path.Combine(_h.DataFolder, "lua"));
        File.WriteAllText(Path.Combine(_h.DataFolder, "app_version.txt"), "0.9.0");
        File.WriteAllText(Path.Combine(_h.DataFolder, "res_version.txt"), "0.9.0.3");
        File.WriteAllText(Path.Combine(_h.DataFolder, "files.txt"), "lua/Main.lua|old|1\r\n");
        File.WriteAllText(Path.Combine(_h.DataFolder, "lua", "Main.lua"), "-- downloaded for 0.9.0");
        // Lies in the data root, one level above the app's own folder, so it shows that the wipe
        // stays inside that folder.
        File.WriteAllText(Path.Combine(_h.DataRoot, "alldata"), "save beside the app folder");
        _h.Boot();
        _h.RunUntilSettled();

        Assert.True(_h.Completed);
        Assert.Contains("[UpdateManager] CheckExtractResource AppVersion 0.9.0  1.0.0", _h.Lines);
        Assert.Contains("[UpdateManager] CheckExtractResource OnExtractResource", _h.Lines);
        Assert.False(_h.DataExists("lua/Main.lua"));
        Assert.Equal("1.0.0", _h.Data("app_version.txt"));
        Assert.Equal("1.0.0.1", _h.Data("res_version.txt"));
        Assert.Equal("save beside the app folder", File.ReadAllText(Path.Combine(_h.DataRoot, "alldata")));
    }

    /// <summary>
    /// One file is changed and one is added, so exactly two resources may be requested, each under
    /// the name that carries its tag.
    /// </summary>
    [Fact]
    public void ChangedResourceVersionDownloadsOnlyChangedFilesUnderTaggedNamesAndWritesVersionsLast()
    {
        _h.Build();
        var release = _h.Publish(
            s =>
            {
                Change(s, "lua/game/Board.lua", "return { size = 9 }\n");
                Change(s, "lua/game/New.lua", "return 'new'\n");
            },
            resVersion: "1.0.0.2");
        _h.Boot();
        _h.RunUntilSettled();

        Assert.True(_h.Completed);
        var base_ = "/updategame/assetbundle/android/1.0.0/";
        // The manifest lives under the same base path with a name starting "files-", so it is
        // filtered out to leave only the resources.
        var downloads = _h.Server.AllHits.Keys.Where(k => k.StartsWith(base_, StringComparison.Ordinal) && !k.Contains("/files-")).Order().ToList();
        Assert.Equal(new[] { _h.FilePath(release, "lua/game/Board.lua"), _h.FilePath(release, "lua/game/New.lua") }.Order(), downloads);
        Assert.Equal("return { size = 9 }\n", _h.Data("lua/game/Board.lua"));
        Assert.Equal("return 'new'\n", _h.Data("lua/game/New.lua"));
        Assert.False(_h.DataExists("lua/Main.lua")); // unchanged files stay in the package
        Assert.Equal("1.0.0.2", _h.Data("res_version.txt"));
        Assert.Equal(File.ReadAllBytes(release.ManifestPath), File.ReadAllBytes(Path.Combine(_h.DataFolder, "files.txt")));
        var lastFile = new[] { "lua/game/Board.lua", "lua/game/New.lua" }.Max(f => File.GetLastWriteTimeUtc(Path.Combine(_h.DataFolder, f)));
        Assert.True(File.GetLastWriteTimeUtc(Path.Combine(_h.DataFolder, "res_version.txt")) >= lastFile);
        Assert.Contains("[UpdateManager] OnUpdateResource ResVersion localResVersion:1.0.0.1 remoteResVersion:1.0.0.2", _h.Lines);
        Assert.Contains(_h.Lines, l => l.StartsWith("[UpdateManager] OnDownloadFiles 2 ", StringComparison.Ordinal));
        Assert.Contains("[UpdateManager] OnDownloadFiles installed 2 files", _h.Lines);
        Assert.Contains("[UpdateManager] OnDownloadFiles RemoteFilePath " + _h.Server.BaseUrl + _h.FilePath(release, "lua/game/New.lua"), _h.Lines);
        Assert.Equal("1.0.0.2", AppSetting.ResVersion); // the remote record is installed
        Assert.Empty(Directory.GetFiles(_h.DataFolder, "*" + AtomicFile.TEMP_MARK + "*", SearchOption.AllDirectories));
    }

    private PublishedFive PublishFive()
    {
        var names = Enumerable.Range(1, 5).Select(i => $"lua/five/f{i}.lua").ToArray();
        _h.Build();
        var release = _h.Publish(s => { foreach (var n in names) { Directory.CreateDirectory(Path.Combine(s, "lua/five")); Change(s, n, "-- " + n); } }, resVersion: "1.0.0.2");
        return new PublishedFive(release, names, names.Select(n => _h.FilePath(release, n)).ToArray());
    }

    private sealed record PublishedFive(Rookery.Tools.Publish.PublishResult Release, string[] Names, string[] UrlPaths);

    /// <summary>
    /// The third file fails once. Nothing may appear at its final place until all five are present,
    /// yet the two finished files stay in staging for the retry.
    /// </summary>
    [Fact]
    public void FailureOnTheThirdOfFiveFilesLeavesTheOldSetAndConfirmReusesWhatWasStaged()
    {
        var five = PublishFive();
        _h.Server.FailPath(five.UrlPaths[2], 1);
        _h.Boot();
        _h.RunUntilSettled();

        Assert.True(_h.View!.ConfirmPopupVisible);
        Assert.Equal("更新失败，是否重试", _h.View.ConfirmPopupTips);
        // Three of five: the share counts the file being fetched, not only the finished ones.
        Assert.Equal(0.6f, _h.View.Progress, 3);
        Assert.Equal(new[] { false, false, false, false, false }, five.Names.Select(_h.DataExists));
        Assert.Equal(new[] { true, true, false, false, false }, five.Names.Select(n => _h.DataExists(".staging/files/" + n)));
        Assert.Equal("1.0.0.1", _h.Data("res_version.txt"));
        Assert.Contains(_h.Lines, l => l.StartsWith("ERROR [UpdateManager] OnDownloadFiles failed: ", StringComparison.Ordinal) && l.Contains("500"));

        _h.View.OnConfimPopupConfirmBtnClick();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        // The third file is requested once for the failure and once for the retry; the two staged
        // files are not requested again, and the last two are first requested after the confirm.
        Assert.Equal(new[] { 1, 1, 2, 1, 1 }, five.UrlPaths.Select(_h.Server.Hits));
        Assert.Equal(2, _h.Count("[UpdateManager] OnDownloadFiles staged already "));
        Assert.All(five.Names, n => Assert.Equal("-- " + n, _h.Data(n)));
        Assert.Equal("1.0.0.2", _h.Data("res_version.txt"));
        Assert.False(Directory.Exists(Path.Combine(_h.DataFolder, ".staging")));
    }

    [Fact]
    public void ChangedResourceVersionWithAnIdenticalManifestDownloadsNothingAndRewritesNothing()
    {
        _h.Build();
        var release = _h.Publish(resVersion: "1.0.0.2");
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        var filesBefore = File.ReadAllBytes(Path.Combine(_h.DataFolder, "files.txt"));

        // A second boot on the prepared folder compares the manifests again, still without a download.
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        Assert.Equal("1.0.0.1", _h.Data("res_version.txt"));
        Assert.Equal(filesBefore, File.ReadAllBytes(Path.Combine(_h.DataFolder, "files.txt")));
        Assert.Equal(2, _h.Server.Hits("/updategame/assetbundle/android/1.0.0/" + Path.GetFileName(release.ManifestPath)));
        // AllHits has one entry per path, so two boots still give two entries although each path
        // was requested twice.
        Assert.Equal(2, _h.Server.AllHits.Count); // the configuration and the manifest, nothing else
        Assert.Equal(0, _h.Count("[UpdateManager] OnDownloadFiles"));
    }

    [Fact]
    public async Task AbortedWorldMidDownloadIsFinishedByTheNextBoot()
    {
        // The "kill" is a world dropped in the middle of the download, then a new world on the same data folder.
        // The last three files trickle in, so the first two are staged well before the download can end.
        await using var slow = new RawHttpServer(_h.ServerTree);
        slow.Start();
        // Only the resources move to the slow server; the configuration still comes from the dev
        // server. The slow server has to be started first, since its port is part of the URL, and
        // the setting has to be in place before PublishFive builds.
        _h.Settings(s => s["resServer"] = slow.BaseUrl);
        var five = PublishFive();
        foreach (var path in five.UrlPaths.Skip(2))
        {
            slow.Rule(path, Misbehaviour.Trickle, 300);
        }

        _h.Boot();
        // The second file being staged means at least two are done, while the three slow ones
        // still keep the download from finishing.
        _h.RunUntil(() => _h.DataExists(".staging/files/" + five.Names[1]));
        _h.World!.Dispose();
        Assert.All(five.Names, n => Assert.False(_h.DataExists(n)));
        Assert.Equal("1.0.0.1", _h.Data("res_version.txt"));

        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        Assert.All(five.Names, n => Assert.Equal("-- " + n, _h.Data(n)));
        Assert.Equal("1.0.0.2", _h.Data("res_version.txt"));
        Assert.Equal(File.ReadAllBytes(five.Release.ManifestPath), File.ReadAllBytes(Path.Combine(_h.DataFolder, "files.txt")));
        // The first boot had already prepared the data folder, so the second goes straight to the
        // resource update instead of extracting again.
        Assert.Contains("[UpdateManager] CheckExtractResource OnUpdateResource", _h.Lines);
        // One request over both boots proves that the second boot reused the staged copy. The
        // split drops the range part of the recorded entry.
        Assert.Equal(1, slow.Requests.Count(r => r.Split(' ')[0] == five.UrlPaths[0]));
    }

    /// <summary>
    /// Puts the public half into the source settings, so it must run before Build for the installed
    /// app to know the key. The caller passes the same key to Publish for signing and disposes it.
    /// </summary>
    private ECDsa PinKey()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _h.Settings(s => s["updatePublicKey"] = key.ExportSubjectPublicKeyInfoPem());
        return key;
    }

    /// <summary>
    /// With a pinned key both the configuration and the manifest need a signature, each fetched
    /// once from the same path with ".sig" added. The warning about unverified updates must then be
    /// gone.
    /// </summary>
    [Fact]
    public void SignedUpdateIsAccepted()
    {
        using var key = PinKey();
        _h.Build();
        var release = _h.Publish(s => Change(s, "lua/Main.lua", "-- signed v2"), resVersion: "1.0.0.2", key: key);
        _h.Boot();
        _h.RunUntilSettled();

        Assert.True(_h.Completed);
        Assert.Equal("-- signed v2", _h.Data("lua/Main.lua"));
        Assert.Equal(1, _h.Server.Hits(Config + ".sig"));
        Assert.Equal(1, _h.Server.Hits("/updategame/assetbundle/android/1.0.0/" + Path.GetFileName(release.ManifestPath) + ".sig"));
        Assert.Equal(0, _h.Count("WARN [UpdateManager] updates are unverified"));
        Assert.Equal(0, _h.Count("ERROR"));
    }

    /// <summary>
    /// The popup tells at which stage the update stopped: a bad configuration reports a failed
    /// connection to the server, while a bad manifest or resource reports a failed update.
    /// </summary>
    public static TheoryData<string, string, string> Tampering => new()
    {
        // what is changed on the server after signing, expected popup, expected error text
        { "file", "更新失败，是否重试", "does not match its SHA-256 tag" },
        { "manifest", "更新失败，是否重试", "does not verify with the pinned key" },
        { "manifest-signature-missing", "更新失败，是否重试", "404" },
        { "config", "连接服务器失败，是否重试", "does not verify with the pinned key" },
        { "config-signature-missing", "连接服务器失败，是否重试", "404" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void TamperedSignedUpdateIsRefusedAndNothingIsWritten(string what, string popup, string error)
    {
        using var key = PinKey();
        _h.Build();
        var release = _h.Publish(s => Change(s, "lua/Main.lua", "-- signed v2"), resVersion: "1.0.0.2", key: key);
        var baseFolder = Path.GetDirectoryName(release.ManifestPath)!;
        var config = Path.Combine(_h.ServerTree, "UpdateGame", "config", "android.json");
        switch (what)
        {
            case "file":
                // The file keeps its tagged name while its content changes, so the manifest still
                // verifies and only the hash comparison can catch it. The leading slash is trimmed
                // because Path.Combine would otherwise drop the server tree and use the rooted
                // path alone.
                File.WriteAllText(Path.Combine(_h.ServerTree, _h.FilePath(release, "lua/Main.lua").TrimStart('/')), "os.execute('evil')");
                break;
            case "manifest":
                // The added line is well formed, with a tag of the right length, so the refusal
                // comes from the signature and not from the parser.
                File.AppendAllText(release.ManifestPath, "lua/x.lua|" + new string('0', 64) + "|1\r\n");
                break;
            case "manifest-signature-missing":
                File.Delete(release.ManifestPath + ".sig");
                break;
            case "config":
                // Relies on the exact spacing of the published JSON. If that changed, the
                // replacement would do nothing, the signature would still verify and the test
                // would fail on Completed.
                File.WriteAllText(config, File.ReadAllText(config).Replace("\"isUpdateRes\": true", "\"isUpdateRes\": false"));
                break;
            case "config-signature-missing":
                File.Delete(config + ".sig");
                break;
        }

        _h.Boot();
        _h.RunUntilSettled();
        Assert.False(_h.Completed);
        Assert.True(_h.View!.ConfirmPopupVisible);
        Assert.Equal(popup, _h.View.ConfirmPopupTips);
        Assert.Contains(_h.Lines, l => l.StartsWith("ERROR [UpdateManager]", StringComparison.Ordinal) && l.Contains(error));
        Assert.False(_h.DataExists("lua/Main.lua"));
        Assert.False(_h.DataExists("lua/x.lua"));
        // The file may be missing if the update stopped before the data folder was prepared;
        // otherwise it must still hold the packed version, not 1.0.0.2.
        Assert.True(!_h.DataExists("res_version.txt") || _h.Data("res_version.txt") == "1.0.0.1");
        Assert.True(Directory.Exists(baseFolder));
    }

    /// <summary>
    /// No key is pinned for these rows, so the broken text reaches the parsers instead of failing a
    /// signature check. The manifest rows cover the line format first, then paths that could leave
    /// the data folder or name no ordinary file.
    /// </summary>
    public static TheoryData<string, string, string> BadServerData => new()
    {
        // target (config or manifest), body, expected error text; the popup follows from the target
        { "config", "<html>502 Bad Gateway</html>", "is not a settings record" },
        { "config", "[1,2,3]", "is not a settings record" },
        { "config", "{\"appVersion\":\"1.x.0\",\"resVersion\":\"1.0.0.2\"}", "has a part \"x\" that is not an integer" },
        { "config", "{\"appVersion\":1}", "'appVersion' must be a JSON string" },
        { "manifest", "lua/Main.lua|abc\r\n", "has 2 field(s), needs path|tag|size" },
        { "manifest", "lua/Main.lua|abc|twelve\r\n", "size \"twelve\" that is not a number" },
        { "manifest", "../../escaped.lua|abc|1\r\n", "contains \"..\"" },
        { "manifest", "/tmp/escaped.lua|abc|1\r\n", "absolute" },
        { "manifest", "lua\\..\\x.lua|abc|1\r\n", "backslash" },
        { "manifest", "C:/escaped.lua|abc|1\r\n", "drive letter" },
        { "manifest", "lua/a\u0001.lua|abc|1\r\n", "control character" },
        { "manifest", "lua/a\0.lua|abc|1\r\n", "NUL" },
    };

    /// <summary>
    /// Each row must end in a retry popup with a specific error, leave the files outside the data
    /// root as they were, and recover within the same world once good data is published.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadServerData))]
    public void BadServerDataAsksToRetryWithANamedErrorAndWritesNothingOutside(string target, string body, string error)
    {
        _h.Build();
        var release = _h.Publish(s => Change(s, "lua/Main.lua", "-- v2"), resVersion: "1.0.0.2");
        var file = target == "config" ? Path.Combine(_h.ServerTree, "UpdateGame", "config", "android.json") : release.ManifestPath;
        File.WriteAllText(file, target == "config" || body.Contains('|') ? body : body);
        // Taken after the bad body is written, so that file is in both lists. The data root is
        // left out because the update may prepare it. Only names are compared, which is enough to
        // reveal a stray file: "../../escaped.lua" resolved from the data folder would land
        // directly in Root.
        var before = Directory.GetFiles(_h.Root, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(_h.DataRoot, StringComparison.Ordinal)).Order().ToList();
        _h.Boot();
        _h.RunUntilSettled();

        Assert.False(_h.Completed);
        Assert.True(_h.View!.ConfirmPopupVisible);
        Assert.Equal(target == "config" ? "连接服务器失败，是否重试" : "更新失败，是否重试", _h.View.ConfirmPopupTips);
        Assert.Contains(_h.Lines, l => l.StartsWith("ERROR [UpdateManager]", StringComparison.Ordinal) && l.Contains(error));
        var after = Directory.GetFiles(_h.Root, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(_h.DataRoot, StringComparison.Ordinal)).Order().ToList();
        Assert.Equal(before, after);
        // Covers the absolute path "/tmp/escaped.lua" on systems whose temporary folder is /tmp,
        // which the listing of Root would not show.
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), "escaped.lua"));
        Assert.False(_h.DataExists("lua/Main.lua"));

        // Once the server is fixed, the retry goes through.
        _h.Publish(s => Change(s, "lua/Main.lua", "-- v2"), resVersion: "1.0.0.2");
        _h.View.OnConfimPopupConfirmBtnClick();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        Assert.Equal("-- v2", _h.Data("lua/Main.lua"));
    }

    /// <summary>
    /// The server fails the configuration once. Confirming has to fetch it again rather than carry
    /// on with the packed settings, hence two hits.
    /// </summary>
    [Fact]
    public void FailedConfigurationRequestAsksToRetryAndConfirmRepeatsTheFetch()
    {
        _h.Build();
        _h.Publish();
        // Failures and hits are registered by path alone, so the "?platform=android" in the
        // requested URL is not part of the key.
        _h.Server.FailPath(Config, 1);
        _h.Boot();
        _h.RunUntilSettled();
        Assert.True(_h.View!.ConfirmPopupVisible);
        Assert.Equal("连接服务器失败，是否重试", _h.View.ConfirmPopupTips);
        Assert.Contains("[UpdateManager] GetRemoteAppSetting ConfigName:android", _h.Lines);
        Assert.Contains("[UpdateManager] GetRemoteAppSetting ConfigURL:" + _h.Server.BaseUrl + Config + "?platform=android", _h.Lines);

        _h.View.OnConfimPopupConfirmBtnClick();
        _h.RunUntilSettled();
        Assert.True(_h.Completed);
        Assert.Equal(2, _h.Server.Hits(Config));
    }

    /// <summary>
    /// With isTest and a channel set, the configuration is requested as a plain file whose name
    /// joins platform, channel and "test", not through the query form. The channel also appears in
    /// the manifest's name, files-c-1.0.0.2.txt.
    /// </summary>
    [Fact]
    public void TestBuildOfAChannelFetchesTheStaticTestConfiguration()
    {
        _h.Settings(s =>
        {
            s["isTest"] = true;
            s["channelName"] = "c";
        });
        _h.Build();
        var release = _h.Publish(s => Change(s, "lua/Main.lua", "-- channel c"), resVersion: "1.0.0.2", channel: "c");
        _h.Boot();
        _h.RunUntilSettled();

        Assert.True(_h.Completed);
        Assert.Equal(1, _h.Server.Hits("/UpdateGame/config/android_c_test.json"));
        Assert.EndsWith("files-c-1.0.0.2.txt", release.ManifestPath);
        Assert.Equal("-- channel c", _h.Data("lua/Main.lua"));
        Assert.True(AppSetting.IsTest);
        Assert.Equal("c", AppSetting.ChannelName);
        // ReadAllText would drop a byte order mark, so this equality also shows that the installed
        // manifest has none.
        Assert.Equal(Encoding.UTF8.GetBytes(File.ReadAllText(release.ManifestPath)), File.ReadAllBytes(Path.Combine(_h.DataFolder, "files.txt")));
    }

    /// <summary>
    /// Samples the loading screen in every frame and expects each of the four shares once, in
    /// order, starting at a quarter because the file in progress counts.
    /// </summary>
    [Fact]
    public async Task ProgressBarShowsTheShareOfFilesStartedIncludingTheCurrentOne()
    {
        // Each file trickles in over 150 ms, so every share stays on the loading screen for many frames.
        await using var slow = new RawHttpServer(_h.ServerTree);
        slow.Start();
        var names = Enumerable.Range(1, 4).Select(i => $"lua/four/f{i}.lua").ToArray();
        _h.Settings(s => s["resServer"] = slow.BaseUrl);
        _h.Build();
        var release = _h.Publish(s => { Directory.CreateDirectory(Path.Combine(s, "lua/four")); foreach (var n in names) { Change(s, n, "-- " + n); } }, resVersion: "1.0.0.2");
        // The rules can only be set after publishing, because the URL path of a file contains its
        // tag.
        foreach (var n in names)
        {
            // Each file holds 18 bytes, sent one at a time; 150 / 20 is cut to 7 ms per byte, so a
            // file takes at least about 126 ms.
            slow.Rule(_h.FilePath(release, n), Misbehaviour.Trickle, 150);
        }

        // The share the screen shows, sampled once per frame while the files download.
        var seen = new List<float>();
        _h.Boot();
        // RunUntil calls this before every step, so the condition doubles as the sampler. A value
        // is stored only when it differs from the last one, which turns many frames into one entry
        // per share.
        _h.RunUntil(() =>
        {
            if (_h.View!.LoadingTips == "正在更新文件" && (seen.Count == 0 || seen[^1] != _h.View.Progress))
            {
                seen.Add(_h.View.Progress);
            }

            return _h.Completed || _h.View.ConfirmPopupVisible || _h.View.ChoosePopupVisible;
        });

        Assert.True(_h.Completed);
        // Exact comparison works because quarters have an exact float representation.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);
        // On completion the screen moves on to the entering-game text and the bar goes back to 0.
        Assert.Equal(("正在进入游戏", 0f), (_h.View!.LoadingTips, _h.View.Progress));
    }

    /// <summary>
    /// The data folder is the data root plus the app name, and an upgrade wipes that folder. With
    /// ".." it would be the parent of the data root, and with "a/b" a folder two levels down, so
    /// such names must be refused first.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void AppNameThatCannotNameOneFolderStopsBeforeAnythingIsDeleted(string appName)
    {
        _h.Settings(s => s["appName"] = appName);
        _h.Build();
        Directory.CreateDirectory(_h.DataRoot);
        File.WriteAllText(Path.Combine(_h.DataRoot, "alldata"), "save");
        _h.Boot();
        _h.RunUntilSettled();

        Assert.False(_h.Completed);
        Assert.Equal("更新失败，是否重试", _h.View!.ConfirmPopupTips);
        Assert.Contains(_h.Lines, l => l.StartsWith("ERROR [UpdateManager] StartUpdate the app name", StringComparison.Ordinal));
        // The save must be the only entry: nothing was deleted and no app folder was created. The
        // empty hit list below shows that the name is checked before any request goes out.
        Assert.Equal(new[] { Path.Combine(_h.DataRoot, "alldata") }, Directory.GetFileSystemEntries(_h.DataRoot));
        Assert.Empty(_h.Server.AllHits);
    }
}
