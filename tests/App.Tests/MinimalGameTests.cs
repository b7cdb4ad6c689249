namespace Rookery.App.Tests;

/// <summary>The smallest game a developer can write: an app name and a Main.lua, nothing else.</summary>
public class MinimalGameTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void AnAppNameAndAMainScriptBootToMainWithoutAnErrorLine()
    {
        var source = Path.Combine(_app.Work, "hello");
        Directory.CreateDirectory(Path.Combine(source, "settings"));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        File.WriteAllText(Path.Combine(source, "settings", "AppSetting.json"), """{"appName": "Hello"}""");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), """function Main() print("[Hello] Main") end""");

        var (code, output) = _app.RunHeadless(source, 600);

        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        Assert.Contains("[Hello] Main", lines);
        // No publisher SDK, no server to ask and no bundles are ordinary for such a game: said once, never as a failure.
        Assert.Single(lines, l => l.Contains("runs without the publisher SDK", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("GetRemoteAppSetting skipped", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("the game has no asset bundles", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("rror", StringComparison.Ordinal) || l.Contains("fail", StringComparison.OrdinalIgnoreCase) || l.Contains("cannot", StringComparison.Ordinal));
    }
}
