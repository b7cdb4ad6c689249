/*
 * Builds a tiny package from a given Lua script and settings, then boots it inside the test
 * process without a window. The constructor writes the sources, builds, configures the engine and
 * loads the logo scene; a test then drives frames with RunUntil and examines the collected log
 * lines. Application, AppSetting and Log are used through static members, so fixtures must not
 * overlap and Dispose has to undo the log hook and the settings.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Scenes;
using Rookery.Runtime.Core;
using Rookery.Tools.Build;

namespace Rookery.App.Tests;

/// <summary>A built game package booted in-process on the headless backend through the shipped logo and start scenes.</summary>
public sealed class BootFixture : IDisposable
{
    private readonly List<string> _lines = new();

    public BootFixture(string mainLua, string settings = """{ "appName": "BootTest", "isUpdateConfig": false }""")
    {
        Root = Directory.CreateTempSubdirectory("boot").FullName;
        var source = Path.Combine(Root, "source");
        Directory.CreateDirectory(Path.Combine(source, "settings"));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        File.WriteAllText(Path.Combine(source, "settings", "AppSetting.json"), settings);
        File.WriteAllText(Path.Combine(source, "settings", "StorageKey.json"), """{ "AESKey": "Rookery#Test#Key" }""");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), mainLua);
        Package = Path.Combine(Root, "package");
        PackageBuilder.Build(source, Package);
        Application.Configure(Package, Path.Combine(Root, "data"));
        // Settings are held statically, so those of an earlier test are dropped before this
        // package boots.
        AppSetting.Reset();
        Backend = new HeadlessBackend();
        World = new World(Backend);
        ComponentTypes.Register(typeof(Rookery.Runtime.RuntimeAssembly).Assembly);
        DefaultScenes.Register(World.Scenes);
        // Hooked before the first scene loads, so its messages are captured; those of the package
        // build above are not.
        Log.MessageReceived += OnLog;
        Assert.True(World.Scenes.LoadNow("logo"));
    }

    public string Root { get; }

    public string Package { get; }

    public HeadlessBackend Backend { get; }

    public World World { get; }

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Steps 0.02 s frames until the condition holds; fails after a generous number of frames.</summary>
    public void RunUntil(Func<bool> done, string what, int maxFrames = 3000)
    {
        // The default of 3000 frames at 0.02 s allows 60 s of game time. The condition is tested
        // before each step, so one that already holds costs no frame.
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return;
            }

            World.Step(0.02f);

            // Bundle loads finish on worker threads; give them a moment between frames.
            Thread.Yield();
            // True for i = 49, 99 and so on: one real pause per 50 frames, since simulated time
            // passes far faster than the worker threads can load.
            if (i % 50 == 49)
            {
                Thread.Sleep(1);
            }
        }

        Assert.Fail($"{what} did not happen within {maxFrames} frames; log:\n{string.Join("\n", _lines)}");
    }

    public bool Logged(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Counts matching lines, not occurrences: a text that appears twice in one line counts once.
    /// </summary>
    public int Count(string text) => _lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    private void OnLog(string message, string stack, LogType type) => _lines.Add(message);

    public void Dispose()
    {
        // The event is static: left attached, it would keep this fixture alive and feed later
        // tests' messages into its list.
        Log.MessageReceived -= OnLog;
        World.Dispose();
        AppSetting.Reset();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
