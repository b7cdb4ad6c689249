/*
 * Runs the app's new command on a path in the test's work folder and checks the outcome. One test
 * reads the generated settings and README, then plays the game twice through Play, which feeds a
 * JSON input script to a headless run and hands back the log lines. Both plays use the same data
 * folder, so the second can load the presses the first saved. The other test aims the command at a
 * path already taken and expects a refusal.
 */
namespace Rookery.App.Tests;

/// <summary>new DIR writes a game that runs at once: its button, timer and save work in a headless run with scripted clicks.</summary>
public sealed class NewGameTests : IDisposable
{
    private const string Button = "UICanvas/MainPanel(Clone)/PressButton";

    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void TheNewGameBootsAndItsButtonTimerAndSaveWork()
    {
        var game = Path.Combine(_app.Work, "first-game");
        var (code, output) = _app.Run("new", game);
        Assert.True(code == 0, output);
        Assert.Contains("\"appName\": \"first-game\"", File.ReadAllText(Path.Combine(game, "settings", "AppSetting.json")));
        Assert.StartsWith("# first-game\n", File.ReadAllText(Path.Combine(game, "README.md")), StringComparison.Ordinal);

        // Two presses, then long enough for the one-second timer (50 frames of 0.02 s) to fire.
        var lines = Play(game, "first", $$"""
            [ { "wait": "{{Button}}" },
              { "frame": 5, "click": "{{Button}}" },
              { "frame": 10, "click": "{{Button}}" },
              { "frame": 80, "quit": true } ]
            """);
        Assert.Contains("[Game] loaded 0 presses from the last run", lines);
        Assert.Contains("[Game] button pressed: 1", lines);
        Assert.Contains("[Game] button pressed: 2", lines);
        Assert.Contains("[Game] saved 2 presses", lines);
        Assert.Contains("[Game] timer: 1 s", lines);
        // Without its first letter the word matches both "Error" and "error".
        Assert.DoesNotContain(lines, l => l.Contains("rror", StringComparison.Ordinal));

        // The save outlives the run.
        var again = Play(game, "second", $$"""[ { "wait": "{{Button}}" }, { "frame": 2, "quit": true } ]""");
        Assert.Contains("[Game] loaded 2 presses from the last run", again);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void AFolderThatIsNotEmptyIsRefusedAndLeftAlone(string what)
    {
        var game = Path.Combine(_app.Work, "taken");
        // For "file" the target path is itself a file; for "folder" it is a directory that holds
        // notes.txt.
        var kept = what == "file" ? game : Path.Combine(game, "notes.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "mine");

        var (code, output) = _app.Run("new", game);

        Assert.Equal(2, code);
        Assert.Contains("is not empty", output);
        Assert.Equal("mine", File.ReadAllText(kept));
        Assert.False(Directory.Exists(Path.Combine(game, "lua")));
    }

    private string[] Play(string game, string name, string input)
    {
        var script = Path.Combine(_app.Work, name + ".json");
        File.WriteAllText(script, input);
        // The scripts end the run with their own quit, so 20000 frames is only an upper limit.
        // Each play needs its own name, or its script overwrites the earlier one.
        var (code, output) = _app.Run("run", game, "--headless", "--fixed-dt", "0.02", "--frames", "20000", "--input", script, "--data", _app.DataFolder, "--log", _app.LogFile);
        Assert.True(code == 0, output);
        // Proves that the input script acted, so a run that merely exits with 0 does not count as
        // a play.
        Assert.Contains("[Input] frame", output);
        return _app.LogLines();
    }
}
