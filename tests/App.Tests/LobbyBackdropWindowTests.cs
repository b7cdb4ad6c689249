namespace Rookery.App.Tests;

/// <summary>
/// The sample's lobby seen in a real landscape window: its backdrop is the world renderer's board under a
/// circling camera, showing in the pillarbox beside the panels and moving over time; during a match the world
/// is hidden and nothing of it shows through the match's screen.
/// </summary>
public sealed class LobbyBackdropWindowTests : IDisposable
{
    private const string Lobby = "UICanvas/LobbyPanel(Clone)/Frame";
    private static readonly (int R, int G, int B) Background = (0x14, 0x1A, 0x26);

    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    private (PngPixels Shot, string Output) Play(string name, string steps)
    {
        var script = Path.Combine(_app.Work, name + ".json");
        File.WriteAllText(script, "[" + steps + "]");
        var shot = Path.Combine(Environment.GetEnvironmentVariable("ROOKERY_SHOTS") ?? _app.Work, $"lobby-backdrop-{name}.png");
        var (code, output) = _app.Run("play", SampleSource.Folder, "--frames", "20000", "--fixed-dt", "0.033", "--size", "1280x720",
            "--input", script, "--screenshot", shot, "--data", _app.DataFolder, "--consent", "agree");
        Assert.True(code == 0, output);
        return (PngPixels.Read(shot), output);
    }

    // The pillarbox strips left and right of the screens (about 405 px wide at 720 px high), clear of
    // the frame counter, the debug button and the log button.
    private static IEnumerable<(int X, int Y)> Strips(PngPixels png)
    {
        for (int y = 60; y < 640; y += 2)
        {
            for (int x = 20; x < png.Width - 20; x += 2)
            {
                if (x < png.Width / 2 - 215 || x > png.Width / 2 + 215)
                {
                    yield return (x, y);
                }
            }
        }
    }

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void TheLobbyBackdropIsTheMovingWorldAndAMatchHidesIt()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        SampleSource.SkipTutorial(_app.DataFolder);
        var online = $$"""{ "wait": "{{Lobby}}/PlayerCard/OnlineDot" }""";
        var (early, earlyLog) = Play("lobby-early", online + """, { "frame": 30, "quit": true }""");
        var (late, _) = Play("lobby-late", online + """, { "frame": 90, "quit": true }""");
        Assert.Contains("[Sample] lobby backdrop shown", earlyLog);

        // Beside the panels the board shows: many pixels away from the plain background colour.
        var points = Strips(early).ToList();
        int world = points.Count(p => Distance(early.Rgb(p.X, p.Y), Background) > 12);
        Assert.True(world > points.Count / 20, $"{world} of {points.Count} pixels beside the lobby differ from the background");

        // Two seconds later the camera has moved on: the board is elsewhere on screen.
        int moved = points.Count(p => Distance(early.Rgb(p.X, p.Y), late.Rgb(p.X, p.Y)) > 12);
        Assert.True(moved > points.Count / 50, $"only {moved} of {points.Count} pixels changed as the camera circled");

        // In a match the backdrop is hidden and the match's screen is the plain background beside its frame.
        var (match, matchLog) = Play("match", online + $$"""
            , { "frame": 30, "click": "{{Lobby}}/StartMatchBtn" },
              { "wait": "MatchStartBtn" },
              { "frame": 30, "quit": true }
            """);
        Assert.Contains("[Sample] lobby backdrop hidden", matchLog);
        Assert.True(matchLog.LastIndexOf("[Sample] lobby backdrop hidden", StringComparison.Ordinal) > matchLog.LastIndexOf("[Sample] lobby backdrop shown", StringComparison.Ordinal), matchLog);
        int leaked = Strips(match).Count(p => Distance(match.Rgb(p.X, p.Y), Background) > 12);
        Assert.True(leaked == 0, $"{leaked} pixels beside the match differ from the background");
    }
}
