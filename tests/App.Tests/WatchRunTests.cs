using System.Diagnostics;
using Xunit.Abstractions;

namespace Rookery.App.Tests;

/// <summary>
/// run SOURCE --watch: a saved script is running in the game shortly after the save, a script that does not compile
/// leaves the running game alone, and the space bar's restart picks up an edit too.
/// </summary>
public sealed class WatchRunTests : IDisposable
{
    // A loaded machine (other builds running) gets some slack over the one second a developer should see.
    private static readonly TimeSpan SaveToRunning = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(60);

    private readonly AppRunner _app = new();
    private readonly ITestOutputHelper _output;
    private readonly string _source;

    public WatchRunTests(ITestOutputHelper output)
    {
        _output = output;
        _source = Path.Combine(_app.Work, "watched");
        Write("settings/AppSetting.json", """{"appName": "Watched"}""");
        Write("lua/Main.lua", """
            local words = require "game.words"

            function Main()
                print("[Watch] Main " .. words.version)
                local gm = Engine.SceneObject.Find("GameManager"):GetComponent("GameManager")
                gm.CoroutineManager:Loop(function() print("[Watch] tick " .. words.version) end, 0.1)
                if words.quit then
                    Engine.Application.Quit()
                end
            end
            """);
        Write("lua/game/words.lua", """return { version = "v1" }""");
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void ASavedScriptRunsInTheGameSoonAfterAndABrokenOneLeavesTheGameRunning()
    {
        using var app = new LiveApp(_app.Work, "run", _source, "--watch", "--headless", "--frames", "100000", "--data", _app.DataFolder, "--log", _app.LogFile);
        app.WaitFor(l => l == "[Watch] tick v1", TimeSpan.Zero, Boot, "first tick");

        // A script edit: rebuilt (one line saying what and how long), the game restarted, the new text running.
        var latencies = new List<double>();
        foreach (var version in new[] { "v2", "v3" })
        {
            var saved = Save("lua/game/words.lua", $$"""return { version = "{{version}}" }""", app);
            var running = app.WaitFor(l => l == "[Watch] Main " + version, saved, TimeSpan.FromSeconds(30), "Main " + version);
            latencies.Add((running - saved).TotalMilliseconds);
            var lines = app.LinesSince(saved);
            Assert.Single(lines, l => l.StartsWith("[Rebuild] lua/game/words.lua changed: copied in ", StringComparison.Ordinal) && l.EndsWith(" ms, restarting", StringComparison.Ordinal));
            Assert.Single(lines, l => l == "RestartGame");
        }

        _output.WriteLine($"save to new behaviour: {string.Join(", ", latencies.Select(l => l.ToString("F0") + " ms"))}");
        Assert.All(latencies, l => Assert.True(l < SaveToRunning.TotalMilliseconds, $"{l:F0} ms from the save to the new script running:\n{app.Output}"));

        // A script that does not compile: the error with the file and line, no restart, the old game ticks on.
        var broken = Save("lua/game/words.lua", "return { version = ", app);
        var failed = app.WaitFor(l => l.StartsWith("[Rebuild] lua/game/words.lua changed: the rebuild failed", StringComparison.Ordinal), broken, TimeSpan.FromSeconds(30), "the failed rebuild");
        Assert.Contains(Path.Combine("watched", "lua", "game", "words.lua") + ":1:", app.LinesSince(broken).First(l => l.StartsWith("[Rebuild]", StringComparison.Ordinal)));
        app.WaitFor(l => l == "[Watch] tick v3", failed, TimeSpan.FromSeconds(30), "a tick of the running game after the failed rebuild");
        Assert.DoesNotContain("RestartGame", app.LinesSince(broken));

        // Mended, it builds again: this version quits, and the run ends by itself.
        var mended = Save("lua/game/words.lua", """return { version = "v4", quit = true }""", app);
        app.WaitFor(l => l == "[Watch] Main v4", mended, TimeSpan.FromSeconds(30), "Main v4");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.True(app.ExitCode == 0, app.Output);
    }

    [Fact]
    public void AnEditedSettingsFileRebuildsThePackageAndTheRestartedBootReadsIt()
    {
        Write("lua/Main.lua", """
            function Main()
                print("[Watch] app version " .. AppSetting.AppVersion)
                if AppSetting.AppVersion == "2.0.0" then
                    Engine.Application.Quit()
                end
            end
            """);
        using var app = new LiveApp(_app.Work, "run", _source, "--watch", "--headless", "--frames", "100000", "--data", _app.DataFolder);
        app.WaitFor(l => l == "[Watch] app version 1.0.0", TimeSpan.Zero, Boot, "the first boot");

        var saved = Save("settings/AppSetting.json", """{"appName": "Watched", "appVersion": "2.0.0"}""", app);

        app.WaitFor(l => l == "[Watch] app version 2.0.0", saved, TimeSpan.FromSeconds(30), "the boot with the edited settings");
        Assert.Single(app.LinesSince(saved), l => l.StartsWith("[Rebuild] settings/AppSetting.json changed: package rebuilt in ", StringComparison.Ordinal));
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.True(app.ExitCode == 0, app.Output);
    }

    [Fact]
    public void TheSpaceBarRestartPicksUpAnEditedScriptWithoutWatching()
    {
        // Real time: the space bar comes 4 s after the first frame, the edit as soon as v1 runs (well before).
        var input = Path.Combine(_app.Work, "input.json");
        File.WriteAllText(input, """[ { "time": 4, "key": "Space" } ]""");
        using var app = new LiveApp(_app.Work, "run", _source, "--headless", "--frames", "100000", "--input", input, "--data", _app.DataFolder);
        app.WaitFor(l => l == "[Watch] Main v1", TimeSpan.Zero, Boot, "Main v1");
        var saved = Save("lua/game/words.lua", """return { version = "v2", quit = true }""", app);

        var pressed = app.WaitFor(l => l.StartsWith("[Input]", StringComparison.Ordinal) && l.Contains("key Space", StringComparison.Ordinal), TimeSpan.Zero, TimeSpan.FromSeconds(30), "the space bar");
        Assert.True(pressed > saved, "the space bar came before the edit was saved (a slow machine):\n" + app.Output);
        app.WaitFor(l => l == "[Watch] Main v2", saved, TimeSpan.FromSeconds(30), "Main v2 after the space bar");
        var lines = app.LinesSince(saved);
        var restart = lines.IndexOf("RestartGame");
        var rebuild = lines.FindIndex(l => l.StartsWith("[Rebuild] lua/game/words.lua changed: copied in ", StringComparison.Ordinal));
        Assert.True(restart >= 0 && rebuild > restart, string.Join("\n", lines));
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // Saves as editors do, in more than one write (truncate, then the text in two parts); returns when the save ended.
    private TimeSpan Save(string relative, string text, LiveApp app)
    {
        var path = Path.Combine(_source, relative);
        using (var stream = new FileStream(path, FileMode.Truncate, FileAccess.Write))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            var half = bytes.Length / 2;
            stream.Write(bytes, 0, half);
            stream.Flush();
            stream.Write(bytes, half, bytes.Length - half);
        }

        return app.Now;
    }
}
