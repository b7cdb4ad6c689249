using System.Diagnostics;
using System.Globalization;

namespace Rookery.App.Tests;

/// <summary>Drives the X server the window tests run under (xdotool): finds a game's window, sends it keys, clicks and sizes.</summary>
internal static class XDoTool
{
    /// <summary>The id of the visible "Rookery" window of process pid, once it shows (30 s at most).</summary>
    public static string WaitForWindow(int pid)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var found = Run("search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "Rookery").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0)
            {
                return found[0].Trim();
            }

            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "the game's window did not appear");
            Thread.Sleep(100);
        }
    }

    /// <summary>Runs xdotool with these arguments and returns what it printed.</summary>
    public static string Run(params string[] args)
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
