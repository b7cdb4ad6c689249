/*
 * Measures what a battle costs per frame by playing real ones in a headless copy of the sample.
 * Run makes a temporary folder, has Prepare build a cut-down package in it, and passes that to
 * BattleFrames, which follows the match's log lines to know when a battle is on screen.
 * EmptyFrames steps a one-object scene with the same window size and frame time for comparison,
 * and SimulateMs times the battle logic in Lua without any world. The temporary folder is deleted
 * even when a step throws.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.App.Hosting;
using Rookery.Engine.Scenes;
using Rookery.Lua;
using Rookery.Runtime.Core;
using Rookery.Runtime.LuaHost;
using Rookery.Runtime.Sdk;
using Rookery.Tools.Build;

namespace Rookery.Bench.Battle;

/// <summary>
/// The sample's match showing a battle of eight units against eight (skeletons, tweens, particles, numbers, bars,
/// shake), booted and stepped headless at the sample's 22 ms frame like the app does; its frame cost next to an
/// empty scene's in the same run, against the budget of a quarter of that frame; and the simulation alone.
/// </summary>
public static class BattleBench
{
    private const float FrameSeconds = 0.0222f;
    /// <summary>
    /// A quarter of 22 ms is 5.5 ms; share_of_budget above 1 means the battle frame exceeds it.
    /// </summary>
    private const double BudgetMs = 22.0 / 4;

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        var work = Directory.CreateTempSubdirectory("battlebench").FullName;
        try
        {
            var repo = FindRepo();
            var package = Prepare(repo, work);
            var (battle, p95, battles) = BattleFrames(package, Path.Combine(work, "data"));
            var empty = EmptyFrames(work);
            Report.Figure("battle", "battle_frame_ms", battle, "ms");
            Report.Figure("battle", "battle_frame_p95_ms", p95, "ms");
            Report.Figure("battle", "empty_scene_frame_ms", empty, "ms");
            Report.Figure("battle", "ratio", battle / empty, "x");
            Report.Figure("battle", "budget_ms", BudgetMs, "ms");
            Report.Figure("battle", "share_of_budget", battle / BudgetMs, "x");
            Report.Figure("battle", "battles_measured", battles, "battles");
            Report.Figure("battle", "simulate_ms", SimulateMs(repo), "ms");
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    // The sample with a Main that runs only eight-against-eight battles, no hot update and no publisher SDK.
    private static string Prepare(string repo, string work)
    {
        var source = Path.Combine(work, "source");
        Copy(Path.Combine(repo, "samples", "autochess"), source);
        // Overwrites the copied script, never the repository's own. This and the settings edits
        // below must come before the build, which packs the source folder as it then stands.
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"),
            "require \"game.util\"\nGame = Game or {}\nfunction Game.OnPause(p) end\nfunction Main()\n    require(\"game.match.dev\").Battles({})\nend\n");
        var settingsFile = Path.Combine(source, "settings", "AppSetting.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsFile))!;
        settings["isUpdateApp"] = false;
        settings["isUpdateRes"] = false;
        settings["isUpdateConfig"] = false;
        settings["isTest"] = false;
        File.WriteAllText(settingsFile, settings.ToJsonString());
        File.Delete(Path.Combine(source, "settings", "SdkSettings.json"));
        var package = Path.Combine(work, "package");
        PackageBuilder.Build(source, package);
        return package;
    }

    // Milliseconds a frame (mean and 95th percentile) while battles play, over the first three battles.
    private static (double Mean, double P95, int Battles) BattleFrames(string package, string data)
    {
        ComponentTypes.Register(typeof(Rookery.Runtime.RuntimeAssembly).Assembly);
        Application.Configure(package, data);
        SDKManager.AdapterFactory = static () => null;
        // The log handler writes these two and the frame loop reads them; they are the only link
        // between the match's progress and the timing.
        bool inBattle = false;
        int finished = 0;
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            if (message.StartsWith("[Match] battle round ", StringComparison.Ordinal))
            {
                // "… against NAME: 16 units" starts the playback, "…: WINNER in N turns" ends it.
                if (message.Contains(" against ", StringComparison.Ordinal))
                {
                    // A start line with any other unit count leaves the flag false, so that
                    // battle's frames are not timed and its end line is not counted.
                    inBattle = message.EndsWith(": 16 units", StringComparison.Ordinal);
                }
                else if (inBattle)
                {
                    inBattle = false;
                    finished++;
                }
            }
            else if (type == LogType.Error || type == LogType.Exception)
            {
                errors.Add(message);
            }
        }

        // Subscribed before the first scene loads, so that load errors reach the exception text.
        // The finally block removes the handler, which would otherwise go on collecting messages
        // during the later measurements.
        Log.MessageReceived += OnLog;
        try
        {
            using var backend = new HeadlessBackend();
            backend.Open(new WindowOptions(Width: 540, Height: 960));
            using var world = new World(backend);
            world.Scenes.Folders.Add(Path.Combine(package, "Scenes"));
            DefaultScenes.Register(world.Scenes);
            // Takes the first listed scene that exists; First throws if none does.
            if (!world.Scenes.LoadNow(GameHost.FirstScenes.First(world.Scenes.Exists)))
            {
                throw new InvalidOperationException("the first scene did not load: " + string.Join("\n", errors));
            }

            var frames = new List<double>();
            var sw = new Stopwatch();
            // The cap stops a match that never finishes three battles: 20,000 frames are about 444
            // seconds of game time.
            for (int f = 0; f < 20000 && finished < 3; f++)
            {
                // Read before the step and checked again after it, so the frame whose log line
                // starts a battle, or leaves it ended, is not counted as a battle frame.
                bool measured = inBattle;
                sw.Restart();
                backend.BeginFrame();
                world.Step(FrameSeconds);
                backend.EndFrame();
                sw.Stop();
                if (measured && inBattle)
                {
                    frames.Add(sw.Elapsed.TotalMilliseconds);
                }
            }

            // A single logged error fails the benchmark, even if all three battles were played, so
            // no figures come from a broken run.
            if (finished < 3 || frames.Count == 0 || errors.Count > 0)
            {
                throw new InvalidOperationException($"{finished} battles played; errors: " + string.Join("\n", errors));
            }

            // The percentile needs sorted values. The index is cut to a whole number: with 1,000
            // frames it is 950, and it stays below the count for any non-empty list.
            frames.Sort();
            return (frames.Average(), frames[(int)(frames.Count * 0.95)], finished);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }

    private static double EmptyFrames(string work)
    {
        var empty = Path.Combine(work, "empty", "Scenes");
        Directory.CreateDirectory(empty);
        File.WriteAllText(Path.Combine(empty, "empty.scene.json"), """{ "objects": [ { "name": "Empty" } ] }""");
        using var backend = new HeadlessBackend();
        backend.Open(new WindowOptions(Width: 540, Height: 960));
        using var world = new World(backend);
        world.Scenes.Folders.Add(empty);
        world.Scenes.LoadNow("empty");
        // Created but not started: the first 200 frames are warm-up, and only the 1,000 after
        // Start are timed, as one block divided by their number.
        var sw = new Stopwatch();
        for (int f = 0; f < 200; f++)
        {
            backend.BeginFrame();
            world.Step(FrameSeconds);
            backend.EndFrame();
        }

        sw.Start();
        const int frames = 1000;
        for (int f = 0; f < frames; f++)
        {
            backend.BeginFrame();
            world.Step(FrameSeconds);
            backend.EndFrame();
        }

        return sw.Elapsed.TotalMilliseconds / frames;
    }

    // One eight-against-eight simulation in the real LuaJIT with the runtime's script API, milliseconds each.
    private static double SimulateMs(string repo)
    {
        // The script API and the search path have to be in place before DoString, whose first
        // lines require the sample's modules.
        using var state = new LuaState(new LuaStateOptions());
        ScriptApi.Register(state);
        state.AddSearchPath(Path.Combine(repo, "samples", "autochess", "lua"));
        // Twenty unmeasured simulations come first, then 200 timed ones on the same two boards.
        // os.clock returns seconds, so a total of 0.4 gives 0.4 * 1000 / 200 = 2 ms each.
        var result = state.DoString("""
            local dev = require "game.match.dev"
            local sim = require "game.match.sim"
            local a, b = dev.OpponentBoard(1, 15), dev.OpponentBoard(2, 15)
            for i = 1, 20 do sim.Simulate(a, b, i) end
            local t = os.clock()
            for i = 1, 200 do sim.Simulate(a, b, i) end
            return (os.clock() - t) * 1000 / 200
            """);
        return Convert.ToDouble(result[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Folders are created first so every file has a place to go, and empty ones are kept.
    /// File.Copy does not overwrite, so the target must not hold the same files already.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    /// <summary>
    /// Walks up from the folder of the running program until one contains Rookery.slnx; passing the
    /// drive's root leaves dir null and throws.
    /// </summary>
    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Rookery.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
