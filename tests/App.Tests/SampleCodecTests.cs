namespace Rookery.App.Tests;

/// <summary>The sample played end to end: the lobby's profile and leaderboard come from the sample game server as packed sproto.</summary>
public sealed class SampleCodecTests : IDisposable
{
    private readonly AppRunner _app = new();

    [Fact]
    public void TheLobbysMessagesTravelAsSprotoOfTheSchemaInTheBundle()
    {
        SampleSource.SkipTutorial(_app.DataFolder);
        var script = Path.Combine(_app.Work, "input.json");
        // The replies come over a real socket on the server's clock: wait for the leaderboard's first row to fill.
        File.WriteAllText(script, """[ { "wait": "UICanvas/LobbyPanel(Clone)/Frame/PlayerCard/OnlineDot" }, { "time": 3, "quit": true } ]""");
        var (code, output) = _app.Run("play", SampleSource.Folder, "--headless", "--frames", "60000", "--input", script,
            "--data", _app.DataFolder, "--log", _app.LogFile, "--consent", "agree");
        Assert.True(code == 0, output);
        Assert.Contains("[Sample] message schema loaded", output);
        Assert.Matches(@"\[Sample\] profile \S+ level 1, gold 100, trophies 0", output);
        Assert.Contains("[Sample] leaderboard: 6 rows", output);
        Assert.Contains("[Sample] news: 3 items", output);
        Assert.DoesNotContain("unreadable", output);
        // The music the build rendered plays, and its sound marker keeps it across scene loads.
        Assert.Contains("[Sample] music playing: true, kept across scene loads: true", output);
    }

    public void Dispose() => _app.Dispose();
}
