namespace Rookery.App.Tests;

/// <summary>
/// The sample's first-run tutorial, played headless by scripted input: the typed story, then the mask's hole over
/// the lobby's start button and, in the first match, over the shop, the bench and the battle button; touches
/// outside the hole are caught, and the next launch has no tutorial.
/// </summary>
public class TutorialRunTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    private const string Lobby = "UICanvas/LobbyPanel(Clone)/Frame";
    private const string Hint = "UICanvas/TutorialPanel(Clone)/HintBox";

    [Fact]
    public void TheTutorialPointsFromTheLobbyIntoTheMatchAndRunsOnce()
    {
        var source = SampleSource.Folder;
        var script = Path.Combine(_app.Work, "tutorial.json");
        File.WriteAllText(script, $$"""
            [
              { "wait": "{{Lobby}}/PlayerCard/OnlineDot" },
              { "wait": "{{Hint}}" },
              { "frame": 5, "click": "{{Lobby}}/SettingsBtn" },
              { "frame": 10, "click": "{{Lobby}}/StartMatchBtn" },
              { "frame": 11, "wait": "{{Hint}}" },
              { "frame": 1100, "click": "MatchShop" },
              { "frame": 1101, "wait": "{{Hint}}" },
              { "frame": 5, "click": "MatchBench" },
              { "frame": 6, "wait": "{{Hint}}" },
              { "frame": 5, "click": "MatchStartBtn" },
              { "frame": 60, "quit": true }
            ]
            """);
        var (code, output) = _app.Run("play", source, "--headless", "--frames", "60000", "--fixed-dt", "0.033", "--input", script,
            "--data", _app.DataFolder, "--log", _app.LogFile, "--consent", "agree");
        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        int At(string line) => Array.FindIndex(lines, l => l.StartsWith(line, StringComparison.Ordinal));
        var order = new[]
        {
            "[Tutorial] started", "[Tutorial] story shown", "[Tutorial] pointing at StartMatchBtn", "[Tutorial] StartMatchBtn pressed",
            "[Sample] match 1 started", "[Tutorial] pointing at MatchShop", "[Tutorial] MatchShop pressed", "[Tutorial] pointing at MatchBench",
            "[Tutorial] MatchBench pressed", "[Tutorial] pointing at MatchStartBtn", "[Tutorial] MatchStartBtn pressed", "[Tutorial] done",
        }.Select(At).ToArray();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), string.Join("\n", lines.Where(l => l.StartsWith('['))));
        // The settings button lies under the dim layer, outside the hole: its click is caught.
        Assert.DoesNotContain("[Sample] settings opened", lines);
        // The press in the shop's hole went through to the card under it, the one on the battle button to the match.
        // The first match waits for its start button however long the tutorial takes (36 s on the shop step).
        Assert.True(At("[Match] round 1 battle: ") > At("[Tutorial] pointing at MatchStartBtn"), string.Join("\n", lines.Where(l => l.StartsWith('['))));
        var bought = At("[Match] bought ");
        Assert.True(bought > At("[Tutorial] pointing at MatchShop") && bought < At("[Tutorial] pointing at MatchBench"), string.Join("\n", lines.Where(l => l.StartsWith('['))));
        Assert.Contains(lines, l => l.StartsWith("[Match] round 1 battle: ", StringComparison.Ordinal));

        // The next launch with the same data folder shows the lobby without the tutorial.
        File.WriteAllText(script, $$"""[ { "wait": "{{Lobby}}/PlayerCard/OnlineDot" }, { "frame": 30, "quit": true } ]""");
        var (again, output2) = _app.Run("play", source, "--headless", "--frames", "60000", "--fixed-dt", "0.033", "--input", script,
            "--data", _app.DataFolder, "--log", _app.LogFile, "--consent", "agree");
        Assert.True(again == 0, output2);
        Assert.Contains("[Sample] lobby shown", _app.LogLines());
        Assert.DoesNotContain("[Tutorial] started", _app.LogLines());
    }
}
