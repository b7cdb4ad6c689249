/*
 * Sets up everything an update test needs under one temporary folder and drives the updater
 * without a screen. StartAsync starts the server and copies the fixture; a test then edits the
 * source through Settings or WriteSource, calls Build for the installed package and Publish for
 * the server side, and steps frames after Boot. Edits to the source must come before Build and
 * Publish, which both read it. Log, Application, AppSetting, RuntimeSettings and WebLimits are
 * process-wide, so DisposeAsync detaches from them or resets them for the next test.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Runtime.Core;
using Rookery.Runtime.Update;
using Rookery.Tools.Build;
using Rookery.Tools.Publish;
using Rookery.Tools.Serve;

namespace Rookery.Tools.Tests.Serve;

/// <summary>
/// A fresh app for update tests: a source folder copied from tests/packages/update-game built into a package,
/// a server tree published from edited copies, the dev server on a loopback port, an empty data folder,
/// and a headless world that runs <see cref="UpdateManager"/> frame by frame while the log is recorded.
/// </summary>
internal sealed class UpdateHarness : IAsyncDisposable
{
    /// <summary>
    /// Kept so that DisposeAsync can put the limits back after a test that replaces them.
    /// </summary>
    private static readonly Rookery.Engine.Networking.WebLimits DefaultLimits = Rookery.Engine.Networking.WebLimits.Default;
    /// <summary>
    /// Collects lines over all boots of this harness and is not cleared by Boot, so counts cover
    /// every boot so far.
    /// </summary>
    private readonly List<string> _log = new();
    /// <summary>
    /// Numbers the release folders, so that publishing twice in one test does not mix two sources.
    /// </summary>
    private int _releases;

    private UpdateHarness(string root, DevServer server)
    {
        Root = root;
        Server = server;
        Log.MessageReceived += OnLog;
        Application.UrlOpened += OnUrl;
    }

    public string Root { get; }

    public DevServer Server { get; }

    public string Source => Path.Combine(Root, "source");

    public string Package => Path.Combine(Root, "package");

    public string ServerTree => Path.Combine(Root, "server");

    public string DataRoot => Path.Combine(Root, "data");

    /// <summary>The app's data folder (data root + lower-cased app name).</summary>
    public string DataFolder => Path.Combine(DataRoot, "updategame");

    public World? World { get; private set; }

    public StartView? View { get; private set; }

    public UpdateManager? Manager { get; private set; }

    public bool Completed { get; private set; }

    public List<string> UrlsOpened { get; } = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_log)
            {
                return _log.ToList();
            }
        }
    }

    /// <summary>
    /// The server is started before Settings runs, because its base URL is written into the source;
    /// the fixture is copied before that, because Settings edits a file inside it.
    /// </summary>
    public static async Task<UpdateHarness> StartAsync()
    {
        var root = Path.Combine(Path.GetTempPath(), "rookery-update-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path.Combine(root, "server"));
        var server = new DevServer(Path.Combine(root, "server"));
        await server.StartAsync(0);
        var h = new UpdateHarness(root, server);
        CopyTree(Path.Combine(FixtureRoot(), "update-game"), h.Source);
        h.Settings(_ => { });
        return h;
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the drive root and takes the first parent that
    /// contains tests/packages, so it does not depend on the build output's depth.
    /// </summary>
    public static string FixtureRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "packages");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("tests/packages not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Walks files only, so empty folders are not carried over. Existing targets are overwritten
    /// and extra files in the target stay.
    /// </summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>Edits the source's packed settings; the server URLs point at the dev server unless edited.</summary>
    public void Settings(Action<JsonObject> edit)
    {
        var path = Path.Combine(Source, "settings", "AppSetting.json");
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // The defaults are written before the edit, so the edit wins. They are written on every
        // call, so a later Settings call points resServer back at the dev server unless it sets
        // its own value again.
        json["resServer"] = Server.BaseUrl;
        json["configServer"] = Server.BaseUrl + "/UpdateGame/config";
        edit(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    public void WriteSource(string relative, string content)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    /// <summary>Builds the installed package from the source.</summary>
    public void Build() => PackageBuilder.Build(Source, Package);

    /// <summary>Publishes an edited copy of the source; returns the result.</summary>
    public PublishResult Publish(Action<string>? change = null, string? resVersion = null, string? appVersion = null, ECDsa? key = null, string? channel = null, long? sequence = null)
    {
        // The change is applied to a numbered copy (release1-source, release1-package and so on),
        // so neither the shared source nor the installed package sees it. That gap between the two
        // is what the updater has to find.
        var n = ++_releases;
        var source = Path.Combine(Root, $"release{n}-source");
        var package = Path.Combine(Root, $"release{n}-package");
        CopyTree(Source, source);
        change?.Invoke(source);
        PackageBuilder.Build(source, package);
        return new ServerPublisher
        {
            PackageFolder = package,
            ServerFolder = ServerTree,
            ResVersion = resVersion,
            AppVersion = appVersion,
            Channel = channel,
            SigningKey = key,
            ReleaseSequence = sequence,
        }.Publish();
    }

    /// <summary>The URL path on the server of a resource under its tagged name.</summary>
    public string FilePath(PublishResult release, string relative)
    {
        // A manifest line reads path|tag|size. The "|" in the prefix stops a longer path from
        // matching, and Single throws when the resource is missing or listed twice.
        var line = File.ReadAllLines(release.ManifestPath).Single(l => l.StartsWith(relative + "|", StringComparison.Ordinal));
        var tag = line.Split('|')[1];
        return "/updategame/assetbundle/android/" + release.Record.appVersion + "/" + UpdateUrls.TaggedPath(relative, tag);
    }

    /// <summary>A new world on the package and data folder, with the loading screen and the update manager started.</summary>
    public void Boot()
    {
        // Only the world is replaced; the data folder stays as the last boot left it. A second
        // Boot therefore behaves like restarting the app, also after a world was dropped in
        // mid-download.
        World?.Dispose();
        World = new World();
        Completed = false;
        Application.Configure(Package, DataRoot);
        // These settings are static and outlive the world, so they are reset before the new
        // manager starts.
        AppSetting.Reset();
        RuntimeSettings.Reset();
        var canvas = new SceneObject("UICanvas");
        var panel = new SceneObject("StartPanel");
        panel.SetParent(canvas);
        View = panel.AddComponent<StartView>();
        Manager = new SceneObject("GameManager").AddComponent<UpdateManager>();
        Manager.StartUpdate(() => Completed = true);
    }

    /// <summary>Steps frames until the update completes, a popup shows or the app quits; fails after 30 s.</summary>
    public void RunUntilSettled() => RunUntil(() => Completed || View!.ConfirmPopupVisible || View.ChoosePopupVisible || World!.QuitRequested);

    /// <summary>
    /// The condition is tested before the first step, so a state that already holds returns without
    /// running a frame. The 30 seconds are wall-clock time, independent of the 0.02 seconds each
    /// frame is told has passed.
    /// </summary>
    public void RunUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("the update did not settle; last lines:\n" + string.Join("\n", Lines.TakeLast(15)));
            }

            World!.Step(0.02f);
        }
    }

    public string Data(string relative) => File.ReadAllText(Path.Combine(DataFolder, relative));

    public bool DataExists(string relative) => File.Exists(Path.Combine(DataFolder, relative));

    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        // Handlers on static events would keep this harness alive and recording during later
        // tests. The world goes before the server, and the folder goes last, once both users of it
        // have ended.
        Log.MessageReceived -= OnLog;
        Application.UrlOpened -= OnUrl;
        World?.Dispose();
        AppSetting.Reset();
        RuntimeSettings.Reset();
        Rookery.Engine.Networking.WebLimits.Default = DefaultLimits;
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Errors and exceptions get the prefix "ERROR " and warnings "WARN ", which the tests match
    /// on; other lines are kept as logged. The lock pairs with the one in Lines, which returns a
    /// copy.
    /// </summary>
    private void OnLog(string message, string stack, LogType type)
    {
        lock (_log)
        {
            _log.Add(type is LogType.Error or LogType.Exception ? "ERROR " + message : type == LogType.Warning ? "WARN " + message : message);
        }
    }

    private void OnUrl(string url) => UrlsOpened.Add(url);
}
