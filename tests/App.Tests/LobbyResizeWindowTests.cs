/*
 * Checks the lobby's layout across a live window resize by having the running game measure itself.
 * The test appends a Lua probe to a copy of the sample's Main.lua, starts the game as a separate
 * process and polls its log. Once the probe has logged the design rectangles, the test resizes the
 * window through xdotool; the probe logs the rectangles again and quits the game. The log file is
 * the only way the measurements come back: Rects parses them by tag, and the two sets are compared
 * path by path. The order matters, since a resize before the first dump would spoil the design
 * measurements.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Rookery.App.Tests;

/// <summary>
/// The sample's lobby in a real window (Xvfb) opened at the 750×1334 design size and then resized by the X
/// server while the game runs, as a player drags a window: after the resize the whole lobby is still in the
/// window at one scale, centred, and no two of its parts overlap that did not overlap at the design size.
/// </summary>
public sealed partial class LobbyResizeWindowTests : IDisposable
{
    /// <summary>
    /// Full scene path of the lobby's frame, which the probe looks up; the paths from LobbyPaths
    /// start at "Frame" and are relative to this object.
    /// </summary>
    private const string Frame = "UICanvas/LobbyPanel(Clone)/Frame";

    private readonly AppRunner _app = new();
    /// <summary>
    /// Null until the test has started the game, so a failed assertion before that leaves Dispose
    /// nothing to kill.
    /// </summary>
    private Process? _game;

    /// <summary>
    /// The game is stopped before _app is disposed, because it runs on the log and data paths that
    /// _app hands out.
    /// </summary>
    public void Dispose()
    {
        if (_game is { HasExited: false })
        {
            _game.Kill(entireProcessTree: true);
            _game.WaitForExit(10_000);
        }

        _game?.Dispose();
        _app.Dispose();
    }

    [Theory]
    [InlineData(1000, 560)] // landscape
    [InlineData(600, 1600)] // taller than the design
    public void AfterALiveResizeTheLobbyFitsTheWindowWithoutNewOverlaps(int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        var paths = LobbyPaths();
        var source = SampleSource.Copy(_app.Work);
        // The probe has to come after the sample's own code: it keeps the Main defined there and
        // replaces it with one that calls it first.
        File.AppendAllText(Path.Combine(source, "lua", "Main.lua"), Probe(paths));
        SampleSource.SkipTutorial(_app.DataFolder);
        // The size in the name keeps the two cases from overwriting each other's picture when
        // ROOKERY_SHOTS names a shared folder.
        var shot = Path.Combine(Environment.GetEnvironmentVariable("ROOKERY_SHOTS") ?? _app.Work, $"lobby-{width}x{height}.png");
        _game = Process.Start(AppRunner.StartInfo(_app.Work, [
            "play", source, "--size", "750x1334", "--frames", "100000", "--screenshot", shot,
            "--data", _app.DataFolder, "--log", _app.LogFile, "--consent", "agree"]))!;
        // The output is thrown away but must still be read: a full pipe would block the game. The
        // assertions use the log file instead.
        _game.OutputDataReceived += (_, _) => { };
        _game.ErrorDataReceived += (_, _) => { };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();

        // The probe prints this line after its dump, so once it shows, every design rectangle is
        // in the log and the window may change size.
        WaitFor("[Resize] design laid out");
        var window = XDoTool.WaitForWindow(_game.Id);
        XDoTool.Run("windowsize", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        // Nothing here stops the game; the probe quits it once the new size has held for 15
        // frames.
        Assert.True(_game.WaitForExit(60_000), "the game did not quit within a minute of the resize:\n" + string.Join("\n", Lines()));
        Assert.True(_game.ExitCode == 0, $"exit code {_game.ExitCode}:\n" + string.Join("\n", Lines()));

        // Read only after the exit, when no line can still be half written.
        var design = Rects("design");
        var resized = Rects("resized");
        // Proves that the window took exactly the requested size, not just some other size.
        Assert.Contains($"[Resize] resized {width} {height}", Lines());
        // A path that occurred twice or a line that did not parse would make the dictionary
        // smaller than the list.
        Assert.Equal(paths.Count, design.Count);
        Assert.Equal(design.Keys.Order(), resized.Keys.Order());

        // Inside the window, at one scale, centred.
        foreach (var (path, r) in resized.Where(p => p.Value.Active))
        {
            Assert.True(r.X0 >= -0.5f && r.Y0 >= -0.5f && r.X1 <= width + 0.5f && r.Y1 <= height + 0.5f,
                $"{path} at ({r.X0}, {r.Y0})..({r.X1}, {r.Y1}) leaves the {width}x{height} window");
        }

        var frame = resized["Frame"];
        // The tighter side decides. At 1000x560 it is min(1.333, 0.420) = 0.420, a frame of about
        // 315x560; at 600x1600 it is min(0.8, 1.199) = 0.8, a frame of 600x1067.
        float scale = Math.Min(width / 750f, height / 1334f);
        Assert.Equal(750 * scale, frame.X1 - frame.X0, 1f);
        Assert.Equal(1334 * scale, frame.Y1 - frame.Y0, 1f);
        Assert.Equal(width / 2f, (frame.X0 + frame.X1) / 2, 1f);
        Assert.Equal(height / 2f, (frame.Y0 + frame.Y1) / 2, 1f);

        // Siblings overlap only where they overlap at the design size.
        var shown = resized.Keys.Where(p => resized[p].Active && design[p].Active).ToArray();
        // The key is the path up to its last slash, so "Frame/PlayerCard/OnlineDot" is compared
        // only with other children of "Frame/PlayerCard", and a parent is not compared with its
        // own child.
        foreach (var group in shown.GroupBy(p => p.Contains('/') ? p[..p.LastIndexOf('/')] : string.Empty))
        {
            var names = group.ToArray();
            for (int i = 0; i < names.Length; i++)
            {
                for (int j = i + 1; j < names.Length; j++)
                {
                    if (Overlap(resized[names[i]], resized[names[j]]))
                    {
                        Assert.True(Overlap(design[names[i]], design[names[j]]), $"{names[i]} and {names[j]} overlap at {width}x{height} but not at 750x1334");
                    }
                }
            }
        }

        var png = PngPixels.Read(shot);
        // The screenshot must have the resized dimensions, so the renderer followed the window and
        // not only the layout.
        Assert.Equal((width, height), (png.Width, png.Height));
    }

    // Every object of the lobby template below its frame, as paths from the frame ("Frame", "Frame/Title", ...).
    private static List<string> LobbyPaths()
    {
        // Single makes the test fail at once if the template has more than one root object or not
        // exactly one child named "Frame".
        var file = Path.Combine(SampleSource.Folder, "assets", "ui", "Lobby.prefab.json");
        var root = JsonNode.Parse(File.ReadAllText(file))!["objects"]!.AsArray().Single()!;
        var frame = root["children"]!.AsArray().Single(c => (string?)c!["name"] == "Frame")!;
        var paths = new List<string>();
        void Walk(JsonNode o, string path)
        {
            // Parents are added before their children; an object without "children" ends the
            // recursion through the empty list.
            paths.Add(path);
            foreach (var child in o["children"]?.AsArray() ?? [])
            {
                Walk(child!, path + "/" + (string)child!["name"]!);
            }
        }

        Walk(frame, "Frame");
        return paths;
    }

    // Lua appended to the sample's Main.lua: once the lobby is filled in (online, 30 frames on), it logs every
    // part's screen rectangle; when the window's size has changed and held for 15 frames, it logs them again and quits.
    private static string Probe(List<string> paths) => $$"""

        local sampleMain = Main
        function Main()
            sampleMain()
            local paths = { {{string.Join(", ", paths.Select(p => "\"" + p + "\""))}} }
            local function dump(tag)
                local frame = Engine.SceneObject.Find("{{Frame}}")
                for _, p in ipairs(paths) do
                    local o = p == "Frame" and frame or frame:FindChild(p:sub(#"Frame/" + 1))
                    local c = o.Transform:GetWorldCorners()
                    print(string.format("[Resize] %s %s %s %.1f %.1f %.1f %.1f", tag, p, tostring(o.ActiveInHierarchy), c[1].x, c[1].y, c[3].x, c[3].y))
                end
            end
            local online, w, h, held, done = nil, Engine.Screen.Width, Engine.Screen.Height, 0, false
            UpdateBeat:Add(function()
                if done then return end
                if online == nil then
                    local dot = Engine.SceneObject.Find("{{Frame}}/PlayerCard/OnlineDot")
                    if dot ~= nil and dot.ActiveInHierarchy then online = Engine.Time.FrameCount end
                elseif online > 0 and Engine.Time.FrameCount >= online + 30 then
                    dump("design")
                    print("[Resize] design laid out at " .. w .. " " .. h)
                    online = 0
                elseif online == 0 then
                    if Engine.Screen.Width ~= w or Engine.Screen.Height ~= h then
                        w, h, held = Engine.Screen.Width, Engine.Screen.Height, 0
                    else
                        held = held + 1
                    end
                    if held >= 15 and (w ~= 750 or h ~= 1334) then
                        print("[Resize] resized " .. w .. " " .. h)
                        dump("resized")
                        done = true
                        Engine.Application.Quit()
                    end
                end
            end)
        end
        """;

    private Dictionary<string, (bool Active, float X0, float Y0, float X1, float Y1)> Rects(string tag)
    {
        var rects = new Dictionary<string, (bool, float, float, float, float)>();
        foreach (var m in Lines().Select(l => RectLine().Match(l)).Where(m => m.Success && m.Groups[1].Value == tag))
        {
            // The numbers are the probe's world corners 1 and 3, diagonally opposite, and the
            // checks rely on the first being the smaller in both x and y.
            rects[m.Groups[2].Value] = (m.Groups[3].Value == "true", F(m.Groups[4]), F(m.Groups[5]), F(m.Groups[6]), F(m.Groups[7]));
        }

        return rects;
    }

    /// <summary>
    /// The probe writes a decimal point, so parsing must not depend on the machine's culture.
    /// </summary>
    private static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Rectangles that touch or intrude by up to half a pixel do not count: with a ending at 100.4
    /// and b starting at 100.0, 100.0 &lt; 99.9 is false.
    /// </summary>
    private static bool Overlap((bool, float X0, float Y0, float X1, float Y1) a, (bool, float X0, float Y0, float X1, float Y1) b) =>
        a.X0 < b.X1 - 0.5f && b.X0 < a.X1 - 0.5f && a.Y0 < b.Y1 - 0.5f && b.Y0 < a.Y1 - 0.5f;

    private string[] Lines()
    {
        try
        {
            // The game may still be writing the log, so the sharing mode allows other handles to
            // write or delete it.
            using var s = new FileStream(_app.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s);
            return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        }
        catch (FileNotFoundException)
        {
            // Before the game has created its log there are simply no lines, and WaitFor goes on
            // polling.
            return [];
        }
    }

    /// <summary>
    /// Matches the start of a line, so the caller can leave out the size that the probe appends.
    /// Fails early, with the log, if the game ends first.
    /// </summary>
    private void WaitFor(string line)
    {
        var deadline = Stopwatch.StartNew();
        while (!Lines().Any(l => l.StartsWith(line, StringComparison.Ordinal)))
        {
            Assert.False(_game!.HasExited, $"the game ended before '{line}':\n" + string.Join("\n", Lines()));
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(90), $"no '{line}' within 90 s:\n" + string.Join("\n", Lines()));
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// The true or false in third place keeps the probe's status lines out: in "[Resize] design
    /// laid out at 750 1334" that place holds "out". Paths must contain no whitespace.
    /// </summary>
    [GeneratedRegex(@"^\[Resize\] (design|resized) (\S+) (true|false) (-?[\d.]+) (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)$")]
    private static partial Regex RectLine();
}
