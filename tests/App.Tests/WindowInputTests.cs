using System.Diagnostics;

namespace Rookery.App.Tests;

/// <summary>Real X input into the real window (xdotool under Xvfb): presses and releases quicker than a frame still count.</summary>
public class WindowInputTests : IDisposable
{
    private readonly AppRunner _app = new();
    private Process? _game;

    public void Dispose()
    {
        if (_game is { HasExited: false })
        {
            _game.Kill(entireProcessTree: true);
            _game.WaitForExit(10_000);
        }

        _game?.Dispose();
        _app.Dispose();
    }

    [Fact]
    public void QuickClicksAndKeyTapsFromTheXServerEachCountOnce()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "rookery-app.dll"), "run", AppRunner.TestPackage("ui-showcase"), "--data", _app.DataFolder, "--log", _app.LogFile, "--frames", "20000" })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_app.Work, "cache");
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, _) => { };
        _game.ErrorDataReceived += (_, _) => { };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        WaitFor("[Rookery] first frame");
        var window = WaitForWindow(_game.Id);

        // The window is 540×960 showing the 750×1334 design: the count button's centre is (195, 247) of the design.
        // Moved and pressed at once, as a tap does: the click lands where the pointer went, not where the
        // window last saw it.
        XDoTool("mousemove", "--window", window, "140", "178");
        XDoTool("click", "1");
        WaitFor("[Showcase] clicks: 1");
        XDoTool("click", "--repeat", "2", "--delay", "150", "1");
        WaitFor("[Showcase] clicks: 3");

        // The field at (375, 517) of the design: typed text, then Return tapped press-release at once.
        XDoTool("mousemove", "--window", window, "270", "372");
        XDoTool("click", "1");
        XDoTool("type", "--delay", "60", "Ada");
        XDoTool("key", "Return");
        WaitFor("[Showcase] input: Ada");

        Thread.Sleep(300); // nothing more may arrive: each click counted exactly once
        var reports = Lines().Where(l => l.StartsWith("[Showcase] clicks", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "[Showcase] clicks: 1", "[Showcase] clicks: 2", "[Showcase] clicks: 3" }, reports);
        Assert.DoesNotContain(Lines(), l => l.Contains("come from the held state only", StringComparison.Ordinal));
    }

    private string[] Lines()
    {
        try
        {
            using var s = new FileStream(_app.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s);
            return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        }
        catch (FileNotFoundException)
        {
            return Array.Empty<string>();
        }
    }

    private void WaitFor(string line)
    {
        var deadline = Stopwatch.StartNew();
        while (!Lines().Any(l => l.StartsWith(line, StringComparison.Ordinal)))
        {
            Assert.False(_game!.HasExited, $"the game ended before '{line}':\n" + string.Join("\n", Lines()));
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), $"no '{line}' within a minute:\n" + string.Join("\n", Lines()));
            Thread.Sleep(50);
        }
    }

    private static string WaitForWindow(int pid)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var found = XDoTool("search", "--onlyvisible", "--pid", pid.ToString(), "--name", "Rookery").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0)
            {
                return found[0].Trim();
            }

            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "the game's window did not appear");
            Thread.Sleep(100);
        }
    }

    private static string XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }
}
