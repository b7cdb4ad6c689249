using System.Diagnostics;
using Rookery.App.Hosting;

namespace Rookery.App.Tests;

/// <summary>
/// LuaJIT's compiler needs room for machine code within 1 GB of its library; loaded after the .NET runtime has made
/// its reservations, the library often has none and the game's scripts run interpreted. The launcher preloads it.
/// Tried with the real launcher (its build found current) starting this build's app host.
/// </summary>
public sealed class LuaJitPlacementTests : IDisposable
{
    // Without the preload about one start in four to seven had the compiler switched off.
    private const int Starts = 8;
    private const string CompilerOff = "[LuaState] LuaJIT could not place compiled code";

    private readonly string _root = Directory.CreateTempSubdirectory("rookery-jit").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void EveryGameTheLauncherStartsRunsItsScriptsWithTheCompilerOn()
    {
        var config = PrepareLauncher();
        for (var i = 0; i < Starts; i++)
        {
            var output = Launch(config);
            Assert.Contains("[BootTest] Main called", output);
            Assert.DoesNotContain(CompilerOff, output);
        }
    }

    [Theory]
    [InlineData("libluajit-5.1.so.2", null)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2", null)]
    [InlineData("libluajit-5.1.so.2:libfoo.so", "libfoo.so")]
    [InlineData("libfoo.so libluajit-5.1.so.2\t/opt/libbar.so", "libfoo.so:/opt/libbar.so")]
    [InlineData("libfoo.so", "libfoo.so")]
    [InlineData("libfoo.so /opt/lib bar.so", "libfoo.so /opt/lib bar.so")]
    [InlineData("", "")]
    public void TheAppTakesOnlyLuaJitOutOfThePreloadOfItsChildProcesses(string preload, string? expected) =>
        Assert.Equal(expected, LuaJitPreload.Without(preload));

    // A copy of the launcher in a root of its own: the app folder is this build's output and the build stamp lists
    // the root's (no) inputs, so the launcher builds nothing and starts the app as it does for a player.
    private string PrepareLauncher()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var config = output.Parent!.Name;
        var app = Path.Combine(_root, "src", "App", "bin", config);
        Directory.CreateDirectory(app);
        Directory.CreateSymbolicLink(Path.Combine(app, output.Name), output.FullName);
        Directory.CreateDirectory(Path.Combine(_root, ".build"));
        File.WriteAllText(Path.Combine(_root, ".build", $"build-{config}.stamp"), "");
        File.Copy(Path.Combine(AppRunner.RepoRoot, "rookery"), Path.Combine(_root, "rookery"));
        File.SetUnixFileMode(Path.Combine(_root, "rookery"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return config;
    }

    private string Launch(string config)
    {
        var psi = new ProcessStartInfo(Path.Combine(_root, "rookery"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _root,
        };
        foreach (var a in new[]
                 {
                     "run", AppRunner.TestPackage("boot"), "--headless", "--frames", "300", "--fixed-dt", "0.02",
                     "--data", Path.Combine(_root, "data"), "--consent", "agree",
                 })
        {
            psi.ArgumentList.Add(a);
        }

        // What the launcher sets up is under test, not what the test run inherited.
        psi.Environment.Remove("LD_PRELOAD");
        psi.Environment["ROOKERY_CONFIG"] = config;
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_root, "cache");
        psi.Environment["ROOKERY_NO_BROWSER"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the launcher did not finish within two minutes");
        }

        var text = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{text}");
        return text;
    }
}
