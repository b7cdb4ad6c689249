using System.Globalization;
using System.Text.RegularExpressions;

namespace Rookery.App.Tests;

/// <summary>
/// The sample's first-run tutorial in a real window: the dim layer with the square hole over the lobby's start
/// button, and with the round hole over the match's battle button; the mask shader draws both.
/// </summary>
public sealed partial class TutorialMaskWindowTests : IDisposable
{
    private const string Lobby = "UICanvas/LobbyPanel(Clone)/Frame";
    private const string Hint = "UICanvas/TutorialPanel(Clone)/HintBox";
    private const int Height = 960;

    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    // The steps after the first hint shows: the square hole is the lobby's first step, the round one the match's last.
    private static string Steps(string shape) => shape == "square"
        ? """{ "frame": 10, "quit": true }"""
        : $$"""
            { "frame": 10, "click": "{{Lobby}}/StartMatchBtn" },
            { "frame": 11, "wait": "{{Hint}}" },
            { "frame": 1100, "click": "MatchShop" },
            { "frame": 1101, "wait": "{{Hint}}" },
            { "frame": 5, "click": "MatchBench" },
            { "frame": 6, "wait": "{{Hint}}" },
            { "frame": 10, "quit": true }
            """;

    [Theory]
    [InlineData("square", "StartMatchBtn")]
    [InlineData("round", "MatchStartBtn")]
    public void TheDimLayerShowsItsTargetThroughTheHoleOfEachShape(string shape, string target)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        var script = Path.Combine(_app.Work, shape + ".json");
        File.WriteAllText(script, $$"""[ { "wait": "{{Hint}}" }, {{Steps(shape)}} ]""");
        var shot = Path.Combine(_app.Work, shape + ".png");
        var (code, output) = _app.Run("play", SampleSource.Folder, "--frames", "20000", "--fixed-dt", "0.033", "--size", "540x" + Height,
            "--input", script, "--screenshot", shot, "--data", _app.DataFolder, "--log", _app.LogFile, "--consent", "agree");
        Assert.True(code == 0, output);
        if (Environment.GetEnvironmentVariable("ROOKERY_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, $"tutorial-{shape}-hole.png"), overwrite: true);
        }

        // The last hole the tutorial made: the target's screen rectangle (window pixels, y up).
        var pointed = _app.LogLines().Select(l => Pointed().Match(l)).Last(m => m.Success);
        Assert.Equal(target, pointed.Groups["name"].Value);
        Assert.Equal(shape, pointed.Groups["shape"].Value);
        int Number(string group) => int.Parse(pointed.Groups[group].Value, CultureInfo.InvariantCulture);
        int left = Number("x"), bottom = Number("y"), width = Number("w"), height = Number("h");
        int top = Height - bottom - height; // PNG rows count down from the top
        var png = PngPixels.Read(shot);

        // Both targets are yellow buttons: seen through the hole at full colour, under the dim layer at most
        // 0.28 of it (black at alpha 0.72 over them).
        static bool Lit((int R, int G, int B) p) => p.R > 180 && p.G > 130;
        static bool Dimmed((int R, int G, int B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) < 80;
        var centre = png.Rgb(left + width / 2, top + height / 2);
        Assert.True(Lit(centre), $"the {target} is not seen through the hole: {centre}");
        var below = png.Rgb(left + width / 2, top + height + 8);
        Assert.True(Dimmed(below), $"the screen below the hole is not dimmed: {below}");
        const int inset = 5;
        var corners = new[]
        {
            png.Rgb(left + inset, top + inset), png.Rgb(left + width - inset, top + inset),
            png.Rgb(left + inset, top + height - inset), png.Rgb(left + width - inset, top + height - inset),
        };
        if (shape == "square")
        {
            // The whole button shows, into its corners.
            Assert.True(corners.All(Lit), "a corner of the button is dimmed: " + string.Join(" ", corners));
        }
        else
        {
            // The round hole shows the button's middle and dims its corners, which lie outside the ellipse.
            Assert.True(corners.All(Dimmed), "a corner of the button shows through the round hole: " + string.Join(" ", corners));
            var edgeMiddle = png.Rgb(left + inset, top + height / 2);
            Assert.True(Lit(edgeMiddle), $"the middle of the button's left edge is not seen: {edgeMiddle}");
        }
    }

    [GeneratedRegex(@"^\[Tutorial\] pointing at (?<name>\S+) \((?<shape>square|round) hole at (?<x>-?\d+),(?<y>-?\d+) (?<w>\d+)x(?<h>\d+)\)")]
    private static partial Regex Pointed();
}
