namespace Rookery.App.Tests;

/// <summary>A run keeps the list of methods it compiled up to its first frame, for the next run to compile in the background.</summary>
public class StartupJitProfileTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    private string JitFolder => Path.Combine(_app.Work, "cache", "rookery", "jit");

    [Fact]
    public void EachRunKeepsItsProfileAndTheNextRunBootsWithIt()
    {
        var source = Path.Combine(_app.Work, "hello");
        Directory.CreateDirectory(Path.Combine(source, "settings"));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        File.WriteAllText(Path.Combine(source, "settings", "AppSetting.json"), """{"appName": "Hello"}""");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), """function Main() print("[Hello] Main") end""");
        var profile = Path.Combine(JitFolder, "hello.jitprofile");

        var (code, output) = _app.RunHeadless(source, 600);
        Assert.True(code == 0, output);
        Assert.True(new FileInfo(profile).Length > 0, "no profile after the first run");
        var first = File.GetLastWriteTimeUtc(profile);

        // A recording left by a run that died before its first frame goes once it is old; a fresh one may be a live run's.
        var abandoned = Path.Combine(JitFolder, "hello.jitprofile.99999.recording");
        var live = Path.Combine(JitFolder, "hello.jitprofile.99998.recording");
        File.WriteAllText(abandoned, "x");
        File.SetLastWriteTimeUtc(abandoned, DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(live, "x");

        (code, output) = _app.RunHeadless(source, 600);
        Assert.True(code == 0, output);
        Assert.Contains("[Hello] Main", _app.LogLines());
        Assert.True(File.GetLastWriteTimeUtc(profile) >= first);
        Assert.Equal(new[] { live }, Directory.GetFiles(JitFolder, "*.recording"));
    }
}
