namespace Rookery.App.Tests;

/// <summary>The sample's first-run tutorial, played headless by scripted input: typed story, mask holes, touches caught outside them.</summary>
public class TutorialRunTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    private static string Sample => Path.Combine(AppRunner.RepoRoot, "samples", "autochess");

    [Fact]
    public void TheTutorialLetsTouchesThroughOnlyWhereItPointsAndRunsOnce()
    {
        var script = Path.Combine(_app.Work, "tutorial.json");
        File.WriteAllText(script, """
            [
              { "wait": "UICanvas/TutorialPanel(Clone)/Hint" },
              { "time": 6, "click": "UICanvas/TitlePanel(Clone)/RestartBtn" },
              { "time": 6.5, "click": "UICanvas/TitlePanel(Clone)/VideoBtn" },
              { "wait": "[BrinSDK] RewardVideo/Close" },
              { "frame": 2, "click": "[BrinSDK] RewardVideo/Close" },
              { "frame": 10, "click": "UICanvas/TitlePanel(Clone)/Board" },
              { "frame": 20, "quit": true }
            ]
            """);
        var (code, output) = _app.RunHeadless(Sample, 20000, "--fixed-dt", "0.033", "--input", script);
        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        int At(string line) => Array.FindIndex(lines, l => l.StartsWith(line, StringComparison.Ordinal));
        var order = new[] { "[Tutorial] started", "[Tutorial] story shown", "[Tutorial] pointing at the first button", "[Tutorial] first button clicked", "[Tutorial] pointing at the board", "[Tutorial] board clicked", "[Tutorial] done" }.Select(At).ToArray();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), string.Join("\n", lines.Where(l => l.StartsWith('['))));
        // The restart button lies under the dim layer, outside the hole: its click is caught.
        Assert.DoesNotContain("[Sample] restart pressed", lines);

        // The next launch with the same data folder shows the title screen without the tutorial.
        var titleOnly = Path.Combine(_app.Work, "title.json");
        File.WriteAllText(titleOnly, """[ { "wait": "UICanvas/TitlePanel(Clone)/Board" }, { "frame": 30, "quit": true } ]""");
        var (again, output2) = _app.RunHeadless(Sample, 20000, "--fixed-dt", "0.033", "--input", titleOnly);
        Assert.True(again == 0, output2);
        Assert.Contains("[Sample] title screen shown", _app.LogLines());
        Assert.DoesNotContain("[Tutorial] started", _app.LogLines());
    }
}
