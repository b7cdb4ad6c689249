using System.Text.Json.Nodes;
using Rookery.Runtime.Core;

namespace Rookery.App.Tests;

/// <summary>The log console and the debug panel drawn in a real window over a game's start scene.</summary>
public class DebugToolsWindowTests : IDisposable
{
    private const string Main = """
        function Main()
            print("[Game] Main: the board is ready")
            for i = 1, 5 do print("[Game] wave " .. i .. " spawned") end
            for i = 1, 3 do print("[Game] tick") end
            error("[Game] unit 7 has no skill table")
        end
        """;

    private const string Overlay = "LogConsole/LogConsoleOverlay";

    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    public static TheoryData<string> Views => new() { "console", "panel" };

    [Theory]
    [MemberData(nameof(Views))]
    public void ConsoleAndPanelDrawOverTheGame(string view)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        var source = Source(view);
        var shot = Path.Combine(_app.Work, view + ".png");
        var args = new List<string> { "run", source, "--frames", "300", "--screenshot", shot, "--data", _app.DataFolder, "--consent", "agree" };
        if (view == "console")
        {
            // Filter the list down to the script's error, whose line comes first, and select it for its stack trace.
            var script = Path.Combine(_app.Work, "console.json");
            File.WriteAllText(script, $$"""
                [
                  { "frame": 200, "click": "{{Overlay}}/Toolbar/Filter" },
                  { "frame": 202, "text": "unit 7" },
                  { "frame": 206, "click": "{{Overlay}}/List/Row0" }
                ]
                """);
            args.AddRange(["--input", script]);
        }
        else
        {
            // A chunk typed into the panel's field and run, its result shown under it.
            var script = Path.Combine(_app.Work, "panel.json");
            File.WriteAllText(script, """
                [
                  { "frame": 200, "click": "DebugTools/DebugPanel/SnippetInput" },
                  { "frame": 202, "text": "6 * 7, _VERSION" },
                  { "frame": 206, "click": "DebugTools/DebugPanel/RunSnippet" }
                ]
                """);
            args.AddRange(["--input", script]);
        }

        var (code, output) = _app.Run(args.ToArray());
        Assert.True(code == 0, output);
        Assert.DoesNotContain("there is no scene object", output);
        var png = PngPixels.Read(shot);
        if (Environment.GetEnvironmentVariable("ROOKERY_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "debug-" + view + ".png"), overwrite: true);
        }

        if (view == "console")
        {
            // The toolbar across the top, and the error line in the level's red somewhere in the list.
            var (r, g, b) = png.Rgb(png.Width - 90, 4);
            Assert.True(Math.Abs(r - 31) < 6 && Math.Abs(g - 36) < 6 && Math.Abs(b - 46) < 6, $"no console toolbar at the top: {r},{g},{b}");
            // Thin text never reaches its full colour: count reddish and light grey pixels instead.
            Assert.True(Count(png, 80, png.Height * 2 / 3, p => p.R > 150 && p.R > 2 * p.G && p.R > 2 * p.B) > 50, "no error line in the list");
            Assert.True(Count(png, 80, png.Height * 2 / 3, p => p.R > 150 && Math.Abs(p.R - p.B) < 30 && Math.Abs(p.G - p.B) < 30) > 200, "no info lines in the list");
            // The selected row's blue band (over the list's dark background) behind the error line.
            Assert.True(Count(png, 72, png.Height * 2 / 3, p => Math.Abs(p.R - 53) < 10 && Math.Abs(p.G - 74) < 10 && Math.Abs(p.B - 116) < 12) > 2000, "no row is selected");
        }
        else
        {
            // Buttons of the panel (slate blue) in a grid over the top half.
            Assert.True(Count(png, png.Height / 8, png.Height / 2, p => Math.Abs(p.R - 0x34) < 8 && Math.Abs(p.G - 0x42) < 8 && Math.Abs(p.B - 0x5A) < 8) > 5000, "the panel's buttons are not drawn");
        }
    }

    // Pixels in a band of rows that match a colour test.
    private static int Count(PngPixels png, int y0, int y1, Func<(int R, int G, int B), bool> matches)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                if (matches(png.Rgb(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private string Source(string view)
    {
        var source = Path.Combine(_app.Work, "source-" + view);
        Directory.CreateDirectory(Path.Combine(source, "settings"));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        Directory.CreateDirectory(Path.Combine(source, "scenes"));
        File.WriteAllText(Path.Combine(source, "settings", "AppSetting.json"), """{ "appName": "DebugTools", "isUpdateConfig": false, "isTest": true }""");
        File.WriteAllText(Path.Combine(source, "settings", "StorageKey.json"), """{ "AESKey": "Rookery#Test#Key" }""");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), Main);
        File.Copy(Path.Combine(AppRunner.RepoRoot, "samples", "autochess", "settings", "SdkSettings.json"), Path.Combine(source, "settings", "SdkSettings.json"));

        // The runtime's own start scene, opened at the view to look at.
        var scene = JsonNode.Parse(DefaultScenes.Read("start"))!;
        foreach (var obj in scene["objects"]!.AsArray())
        {
            if (view == "console" && (string?)obj!["name"] == "LogConsole")
            {
                obj["components"]![0]!["settings"]!["OpenOnStart"] = true;
            }

            if (view == "panel" && (string?)obj!["name"] == "DebugTools")
            {
                foreach (var child in obj["children"]!.AsArray())
                {
                    child!["active"] = (string?)child["name"] == "DebugPanel";
                }
            }
        }

        File.WriteAllText(Path.Combine(source, "scenes", "start.scene.json"), scene.ToJsonString());
        return source;
    }
}
