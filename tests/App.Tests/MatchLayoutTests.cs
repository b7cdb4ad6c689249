using System.Globalization;
using System.Text.RegularExpressions;

namespace Rookery.App.Tests;

/// <summary>
/// The match's shop screen in a test build, in windows of several sizes: the 750×1334 column at one scale in the
/// middle of the window, and nothing the player reads or presses under the runtime's debug tools (the frame
/// counter top right, the 调试 button bottom right, the LOG button bottom left), which test builds draw over the
/// game at a size of their own.
/// </summary>
public sealed partial class MatchLayoutTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    // What the player reads or presses on the shop screen, by path below the match's column.
    private static readonly string[] Content =
    [
        "MatchTopBar/Round", "MatchTopBar/Phase", "MatchTopBar/Player", "MatchTopBar/Opponent", "MatchTraits",
        "MatchShop/Gold", "MatchShop/Level", "MatchShop/Count", "MatchShop/Hint", "MatchShop/MatchRerollBtn",
        "MatchShop/MatchBuyXpBtn", "MatchShop/MatchStartBtn", "MatchShop/MatchOffer_1", "MatchShop/MatchOffer_5",
        "MatchBench/MatchBench_0", "MatchBench/MatchBench_7",
    ];

    private static readonly string[] Tools = ["DebugTools/DebugBtn", "Figures", "LogConsole/LogConsoleButton/Toggle"];

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1000, 560)]
    [InlineData(600, 1600)]
    public void TheShopScreenIsCentredAtOneScaleAndClearOfTheDebugTools(int width, int height)
    {
        var paths = string.Join(", ", Content.Select(p => "\"" + p + "\""));
        var tools = string.Join(", ", Tools.Select(p => "\"" + p + "\""));
        var source = SampleSource.WithMain(_app.Work, $$"""
            require("game.match.dev").Run({ placementSeconds = 0 })
            StartCoroutine(function()
                -- Long enough for the counter to show its figures and every text to be set.
                WaitForSeconds(1)
                local function dump(kind, name, o)
                    if o == nil then
                        print("[Layout] missing " .. name)
                        return
                    end
                    local c = o.Transform:GetWorldCorners()
                    print(string.format("[Layout] %s %s %.1f %.1f %.1f %.1f", kind, name, c[1].x, c[1].y, c[3].x, c[3].y))
                end
                local root = Engine.SceneObject.Find("MatchRoot")
                dump("root", "MatchRoot", root)
                for _, p in ipairs({ {{paths}} }) do dump("content", p, root:FindChild(p)) end
                for _, p in ipairs({ {{tools}} }) do
                    local o = Engine.SceneObject.Find(p)
                    dump("tool", p, o)
                end
                Engine.Application.Quit()
            end)
            """);
        var (code, output) = _app.Run("run", source, "--headless", "--frames", "2000", "--fixed-dt", "0.05", "--size", $"{width}x{height}",
            "--data", _app.DataFolder, "--log", _app.LogFile, "--consent", "agree");
        Assert.True(code == 0, output);
        var lines = _app.LogLines().Where(l => l.StartsWith("[Layout] ", StringComparison.Ordinal)).ToArray();
        Assert.DoesNotContain(lines, l => l.StartsWith("[Layout] missing", StringComparison.Ordinal));
        var rects = lines.Select(l => Line().Match(l)).Where(m => m.Success).ToDictionary(
            m => m.Groups[2].Value,
            m => (Kind: m.Groups[1].Value, X0: F(m.Groups[3]), Y0: F(m.Groups[4]), X1: F(m.Groups[5]), Y1: F(m.Groups[6])));
        Assert.Equal(1 + Content.Length + Tools.Length, rects.Count);

        // The column: 750×1334 at one scale, as large as the window allows, in its middle.
        var root = rects["MatchRoot"];
        float scale = Math.Min(width / 750f, height / 1334f);
        Assert.Equal(750 * scale, root.X1 - root.X0, 1f);
        Assert.Equal(1334 * scale, root.Y1 - root.Y0, 1f);
        Assert.Equal(width / 2f, (root.X0 + root.X1) / 2, 1f);
        Assert.Equal(height / 2f, (root.Y0 + root.Y1) / 2, 1f);

        foreach (var path in Content)
        {
            var r = rects[path];
            Assert.True(r.X0 >= root.X0 - 0.5f && r.X1 <= root.X1 + 0.5f && r.Y0 >= root.Y0 - 0.5f && r.Y1 <= root.Y1 + 0.5f, $"{path} leaves the column at {width}x{height}");
            foreach (var tool in Tools)
            {
                var t = rects[tool];
                bool overlap = r.X0 < t.X1 - 0.5f && t.X0 < r.X1 - 0.5f && r.Y0 < t.Y1 - 0.5f && t.Y0 < r.Y1 - 0.5f;
                Assert.False(overlap,
                    $"{path} ({r.X0}, {r.Y0})..({r.X1}, {r.Y1}) lies under {tool} ({t.X0}, {t.Y0})..({t.X1}, {t.Y1}) at {width}x{height}");
            }
        }
    }

    private static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^\[Layout\] (\w+) (\S+) (-?[\d.]+) (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)$")]
    private static partial Regex Line();
}
