namespace Rookery.App.Tests;

/// <summary>The sample played end to end: its formation goes to the sample game server as packed sproto and decodes back.</summary>
public sealed class SampleCodecTests : IDisposable
{
    private readonly AppRunner _app = new();

    [Fact]
    public void TheFormationTravelsToTheGameServerAsSprotoAndComesBack()
    {
        // Real time, not a fixed step: the game server and the resource server answer on their own clocks.
        var (code, output) = _app.Run("play", Path.Combine(AppRunner.RepoRoot, "samples", "autochess"),
            "--headless", "--frames", "1350", "--data", _app.DataFolder, "--log", _app.LogFile, "--consent", "agree");
        Assert.True(code == 0, output);
        Assert.Contains("[Sample] logged in", output);
        Assert.Contains("[Sample] formation echoed by the server: round 1, 3 units, power 37.5", output);
    }

    public void Dispose() => _app.Dispose();
}
