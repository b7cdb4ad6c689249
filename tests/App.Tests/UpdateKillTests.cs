using System.Diagnostics;
using System.Text.Json.Nodes;
using Rookery.Runtime.Update;
using Rookery.Tools.Build;
using Rookery.Tools.Publish;
using Rookery.Tools.Serve;

namespace Rookery.App.Tests;

/// <summary>
/// The real app killed with SIGKILL in the middle of a hot update (while staging, during the commit, while the
/// version files are written), then booted again: the game always sees exactly the old or exactly the new files,
/// and an online boot afterwards ends with the new set. Also the memory a large download costs the process.
/// </summary>
public sealed class UpdateKillTests : IAsyncLifetime
{
    private const int SmallFiles = 300;
    private readonly AppRunner _app = new();
    private readonly Xunit.Abstractions.ITestOutputHelper _output;
    private readonly DevServer _server;
    private readonly string _serverRoot;

    public UpdateKillTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        _serverRoot = Path.Combine(_app.Work, "server");
        Directory.CreateDirectory(_serverRoot);
        _server = new DevServer(_serverRoot);
    }

    private string Online => Path.Combine(_app.Work, "online");

    private string Offline => Path.Combine(_app.Work, "offline");

    private string DataFolder => Path.Combine(_app.DataFolder, "killgame");

    public async Task InitializeAsync() => await _server.StartAsync(0);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _app.Dispose();
    }

    // A game whose Main prints which versions of its files it sees, "kill-set old", "kill-set new" or a mix.
    private string WriteSource(string name, string version, int bigBytes, bool updateConfig)
    {
        var source = Path.Combine(_app.Work, name);
        Directory.CreateDirectory(Path.Combine(source, "lua", "kill"));
        Directory.CreateDirectory(Path.Combine(source, "settings"));
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), $$"""
            function Main()
                local seen, names = {}, {}
                for i = 1, {{SmallFiles}} do
                    local v = require("kill.f" .. i)
                    if not seen[v] then seen[v] = true; names[#names + 1] = v end
                end
                table.sort(names)
                print("kill-set " .. table.concat(names, ","))
            end
            """);
        var padding = "-- " + new string('x', 4000) + "\n";
        for (int i = 1; i <= SmallFiles; i++)
        {
            File.WriteAllText(Path.Combine(source, "lua", "kill", $"f{i}.lua"), padding + $"return \"{version}\"\n");
        }

        if (bigBytes > 0)
        {
            var big = new byte[bigBytes];
            new Random(version == "new" ? 2 : 1).NextBytes(big);
            File.WriteAllBytes(Path.Combine(source, "lua", "kill", "big.bin"), big);
        }

        var settings = new JsonObject
        {
            ["appName"] = "KillGame",
            ["appVersion"] = "1.0.0",
            ["resVersion"] = version == "old" ? "1.0.0.1" : "1.0.0.2",
            ["resServer"] = _server.BaseUrl,
            ["configServer"] = _server.BaseUrl + "/KillGame/config",
            ["isUpdateConfig"] = updateConfig,
            ["isUpdateRes"] = true,
        };
        File.WriteAllText(Path.Combine(source, "settings", "AppSetting.json"), settings.ToJsonString());
        File.Copy(Path.Combine(AppRunner.TestPackage("boot"), "settings", "SdkSettings.json"), Path.Combine(source, "settings", "SdkSettings.json"));
        return source;
    }

    private void Prepare(int bigBytes)
    {
        PackageBuilder.Build(WriteSource("src-online", "old", bigBytes, updateConfig: true), Online);
        PackageBuilder.Build(WriteSource("src-offline", "old", bigBytes, updateConfig: false), Offline);
        var release = Path.Combine(_app.Work, "release");
        PackageBuilder.Build(WriteSource("src-new", "new", bigBytes, updateConfig: true), release);
        new ServerPublisher { PackageFolder = release, ServerFolder = _serverRoot }.Publish();
    }

    private int _launches;

    // Frames run back to back; the update's requests run on in real time, so callers wait on what the app wrote.
    private (Process Process, string Log) Start(string package)
    {
        var log = Path.Combine(_app.Work, $"launch{++_launches}.log");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "rookery-app.dll"), "run", package, "--headless", "--frames", "100000000", "--fixed-dt", "0.02", "--data", _app.DataFolder, "--log", log, "--consent", "agree" })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_app.Work, "cache");
        var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, log);
    }

    private static string Read(string log)
    {
        try
        {
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return string.Empty;
        }
    }

    // Boots until the game reports the set it sees, then stops the app; returns the log.
    private string BootUntilTheGameRuns(string package)
    {
        var (p, log) = Start(package);
        using (p)
        {
            bool ran = WaitUntil(() => Read(log).Contains("kill-set ", StringComparison.Ordinal), p, TimeSpan.FromSeconds(60));
            if (!p.HasExited)
            {
                p.Kill();
            }

            p.WaitForExit();
            var text = Read(log);
            Assert.True(ran, "the game did not start; the log ends:\n" + string.Join("\n", text.Split('\n').TakeLast(25)));
            return text;
        }
    }

    // What the game reads for each file: the data folder's copy, else the package's.
    private string[] EffectiveVersions(string package) => Enumerable.Range(1, SmallFiles).Select(i =>
    {
        var rel = Path.Combine("lua", "kill", $"f{i}.lua");
        var data = Path.Combine(DataFolder, rel);
        var text = File.ReadAllText(File.Exists(data) ? data : Path.Combine(package, "StreamingAssets", rel));
        return text.Contains("return \"new\"", StringComparison.Ordinal) ? "new" : "old";
    }).Distinct().ToArray();

    // Where the kill left the data folder: no commit marker yet, a marked commit with N staged files still to move, or committed.
    private string KilledState()
    {
        var staging = Path.Combine(DataFolder, ".staging");
        if (!File.Exists(Path.Combine(staging, "commit")))
        {
            return File.Exists(Path.Combine(DataFolder, DataFolderLayout.INSTALL_RECORD_FILE)) ? "committed" : "unmarked";
        }

        var files = Path.Combine(staging, "files");
        int left = Directory.Exists(files) ? Directory.GetFiles(files, "*", SearchOption.AllDirectories).Length : 0;
        return $"marked({left} to move)";
    }

    private static bool WaitUntil(Func<bool> condition, Process p, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (p.HasExited || clock.Elapsed > limit)
            {
                return false;
            }

            Thread.SpinWait(200);
        }

        return true;
    }

    [Fact]
    public void KilledAtAnyPointOfTheUpdateTheNextBootSeesExactlyTheOldOrTheNewSet()
    {
        Prepare(bigBytes: 8 << 20);
        var random = new Random(20261224);
        var phases = new[] { "staging", "commit", "versions" };
        var outcomes = new List<string>();
        for (int run = 0; run < 21; run++)
        {
            var phase = phases[run % 3];
            if (Directory.Exists(_app.DataFolder))
            {
                Directory.Delete(_app.DataFolder, true);
            }

            // Staging: after a random number of files is staged; commit: once a random number of them is still to
            // be moved into place (or the moves are over); versions: once the install record is being written.
            var staged = Path.Combine(DataFolder, ".staging", "files", "lua", "kill");
            var marker = Path.Combine(DataFolder, ".staging", "commit");
            var record = Path.Combine(DataFolder, DataFolderLayout.INSTALL_RECORD_FILE);
            int threshold = 1 + random.Next(SmallFiles);
            int StagedCount() => Directory.Exists(staged) ? Directory.GetFiles(staged).Length : 0;
            Func<bool> point = phase switch
            {
                "staging" => () => StagedCount() >= threshold,
                "commit" => () => (File.Exists(marker) && StagedCount() <= threshold) || File.Exists(record),
                _ => () => File.Exists(record),
            };
            var (p, log) = Start(Online);
            using (p)
            {
                var reached = WaitUntil(point, p, TimeSpan.FromSeconds(20));
                if (reached && phase == "versions")
                {
                    Thread.SpinWait(random.Next(20_000));
                }

                if (!p.HasExited)
                {
                    p.Kill();
                }

                p.WaitForExit();
                outcomes.Add($"{phase}:{(reached ? "hit" : "missed")}:{KilledState()}");
                Assert.True(reached || phase != "staging", "the update never staged a file:\n" + Read(log));
            }

            // An offline boot shows what is installed now; the game must see one whole set, the same as the disk.
            var shown = BootUntilTheGameRuns(Offline);
            var versions = EffectiveVersions(Offline);
            Assert.True(versions.Length == 1, $"run {run} ({phase}): a mix of {string.Join(",", versions)} is installed");
            Assert.True(shown.Contains("kill-set " + versions[0], StringComparison.Ordinal), $"run {run} ({phase}, {outcomes[^1]}): the game did not report {versions[0]}:\n{shown}");
            Assert.Empty(Directory.GetFiles(_app.DataFolder, "*" + AtomicFile.TEMP_MARK + "*", SearchOption.AllDirectories));
            outcomes[^1] += ":" + versions[0];

            // And an online boot finishes the update, reusing what was staged.
            var online = BootUntilTheGameRuns(Online);
            Assert.True(online.Contains("kill-set new", StringComparison.Ordinal), $"run {run} ({phase}) did not end with the new set:\n{online}");
            Assert.Equal(new[] { "new" }, EffectiveVersions(Online));
            Assert.False(Directory.Exists(Path.Combine(DataFolder, ".staging")));
        }

        _output.WriteLine(string.Join(" ", outcomes));

        // The loop is only worth something if kills landed before the commit point and inside a marked commit.
        Assert.Contains(outcomes, o => o.EndsWith(":old", StringComparison.Ordinal));
        Assert.Contains(outcomes, o => o.Contains(":marked(", StringComparison.Ordinal));
    }

    private static long PeakResidentBytes(Process p)
    {
        foreach (var line in File.ReadAllLines($"/proc/{p.Id}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            }
        }

        throw new InvalidOperationException("no VmHWM in /proc status");
    }

    [Fact]
    public void DownloadingA200MBFileRaisesThePeakMemoryByLessThan32MB()
    {
        Prepare(bigBytes: 200 << 20);
        var (p, log) = Start(Online);
        using (p)
        {
            try
            {
                Assert.True(WaitUntil(() => Read(log).Contains("[UpdateManager] OnDownloadFiles 301 ", StringComparison.Ordinal), p, TimeSpan.FromSeconds(180)), Read(log));
                long before = PeakResidentBytes(p);
                Assert.True(WaitUntil(() => Read(log).Contains("kill-set ", StringComparison.Ordinal), p, TimeSpan.FromSeconds(120)), Read(log));
                long after = PeakResidentBytes(p);
                _output.WriteLine($"peak resident {before >> 20} MB before the download, {after >> 20} MB after it");
                Assert.True(after - before < 32L << 20, $"the peak grew by {(after - before) >> 20} MB while downloading 200 MB");
                Assert.Contains("kill-set new", Read(log));
                Assert.Equal(200L << 20, new FileInfo(Path.Combine(DataFolder, "lua", "kill", "big.bin")).Length);
            }
            finally
            {
                if (!p.HasExited)
                {
                    p.Kill();
                }
            }
        }
    }
}
