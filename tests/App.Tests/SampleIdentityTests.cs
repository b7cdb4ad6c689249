using System.Text.RegularExpressions;

namespace Rookery.App.Tests;

/// <summary>The sample game, played twice with one data folder, shows the same player the same user id and level.</summary>
public partial class SampleIdentityTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void TheSameGuestKeepsOneUserIdAndLevelAcrossLaunches()
    {
        var sample = Path.Combine(AppRunner.RepoRoot, "samples", "autochess");
        var seen = new List<string>();
        for (int launch = 0; launch < 2; launch++)
        {
            // Real-time frames: the login and the profile come over loopback sockets.
            var (code, output) = _app.Run("play", sample, "--headless", "--frames", "400", "--data", _app.DataFolder, "--consent", "agree");
            Assert.True(code == 0, output);
            var id = UserId().Match(output);
            var level = Level().Match(output);
            Assert.True(id.Success && level.Success, output);
            seen.Add(id.Groups[1].Value + " " + level.Groups[1].Value);
        }

        Assert.Equal(seen[0], seen[1]);
    }

    [GeneratedRegex(@"\[Sample\] logged in, user id (\d+)")]
    private static partial Regex UserId();

    [GeneratedRegex(@"\[Sample\] profile \S+ level (\d+)")]
    private static partial Regex Level();
}
