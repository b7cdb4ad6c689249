/*
 * Runs the real programs as child processes, signals them through libc, and checks the exit code,
 * the time taken, the log and what is left behind. A test calls Start, which launches the program
 * and collects its output lines in a list, then WaitFor, which polls that list until a line shows
 * the program is up; only then does the signal go out. Reader callbacks fill the list while the
 * test reads it, so both sides lock it. Ports are scraped from the same output and probed after
 * the exit. Started processes stay in a field, so that Dispose can end those a failed test left
 * running.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Rookery.App.Tests;

/// <summary>Ctrl+C (SIGINT) and SIGTERM end every long-running verb of the real executable cleanly and quickly.</summary>
public partial class SignalTests : IDisposable
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    // A shell started in the background ignores SIGINT and its children inherit that; this wrapper restores the default.
    private const string DefaultSignals = "import os, signal, sys; signal.signal(signal.SIGINT, signal.SIG_DFL); os.execvp(sys.argv[1], sys.argv[1:])";

    private readonly AppRunner _app = new();
    /// <summary>
    /// xUnit makes a new instance for each case, so this holds the processes of one case only.
    /// </summary>
    private readonly List<Process> _started = new();

    public static TheoryData<string, int> Cases => new()
    {
        { "run", SIGINT },
        { "run", SIGTERM },
        { "play", SIGINT },
        { "play", SIGTERM },
        { "serve", SIGINT },
        { "gameserver", SIGTERM },
    };

    public void Dispose()
    {
        // A failed case must not leave its app (and the servers in it) running.
        foreach (var p in _started)
        {
            if (!p.HasExited)
            {
                // The whole tree, because a benchmark run has app processes of its own. Kill
                // returns before the process is gone, hence the wait after it.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }

            p.Dispose();
        }

        // Comes last, once the processes that were given paths in its work folder have ended.
        _app.Dispose();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASignalEndsTheVerbWithinASecondAndTheExitCodeSaysSo(string verb, int signal)
    {
        var source = GameSource();
        // Port 0 lets the system pick a free port, so parallel runs don't collide; the number is
        // read from the log later.
        string[] args = verb switch
        {
            "run" => ["run", source, "--headless", "--data", _app.DataFolder, "--consent", "agree"],
            "play" => ["play", source, "--headless", "--data", _app.DataFolder, "--consent", "agree"],
            "serve" => ["serve", Directory.CreateDirectory(Path.Combine(_app.Work, "tree")).FullName, "--port", "0"],
            _ => ["gameserver", "--port", "0"],
        };
        var ready = verb switch
        {
            "run" or "play" => "[SignalTest] running",
            "serve" => "[Serve] listening on",
            _ => "[GameServer] listening on",
        };

        var output = new List<string>();
        var p = Start(args, output);
        // Signalling only after the ready line measures the end of a running verb, not of one
        // still starting.
        WaitFor(p, output, ready);
        var ports = OpenPorts(output);
        var (elapsed, log) = SignalAndWait(p, signal, output);

        // The shell convention for an end by signal: 128 + 2 = 130 for SIGINT, 128 + 15 = 143 for
        // SIGTERM.
        Assert.True(p.ExitCode == 128 + signal, $"exit code {p.ExitCode}:\n{log}");
        Assert.True(elapsed < TimeSpan.FromSeconds(1), $"took {elapsed.TotalMilliseconds:F0} ms:\n{log}");
        Console.WriteLine($"[SignalTests] {verb} {signal}: {elapsed.TotalMilliseconds:F0} ms");

        // It stopped by itself, not by the last-resort exit: the verb's own end is in the log.
        var stopped = verb switch
        {
            "run" or "play" => "[Rookery] stopped after",
            "serve" => "[Serve] stopped",
            _ => "[GameServer] stopped",
        };
        Assert.Contains(stopped, log);
        if (verb is "run" or "play")
        {
            Assert.Contains($"[Rookery] {(signal == SIGINT ? "SIGINT" : "SIGTERM")}: quitting", log);
        }

        // Every server the verb started (the play verb runs two in-process) has stopped listening.
        Assert.True(verb == "run" || ports.Count > 0, log);
        // The count check above keeps this loop from passing on an empty list for the verbs that
        // must have a server; run may have printed no port.
        foreach (var port in ports)
        {
            Assert.False(Listening(port), $"port {port} still open after the exit");
        }
    }

    [Fact]
    public void AScriptStuckInALoopDoesNotKeepTheProcessAlive()
    {
        // Main prints before it enters the loop, so the test can tell that the script is running,
        // and then never returns.
        var source = GameSource("Game = {} function Main() print('[SignalTest] running') while true do end end");
        var output = new List<string>();
        var p = Start(["play", source, "--headless", "--data", _app.DataFolder, "--consent", "agree"], output);
        WaitFor(p, output, "[SignalTest] running");
        var ports = OpenPorts(output);
        var clock = Stopwatch.StartNew();
        Assert.Equal(0, kill(p.Id, SIGTERM));
        // The ten seconds only keep the test from hanging; the limit that matters is checked
        // below.
        Assert.True(p.WaitForExit(10_000), "still running 10 s after the signal");
        var elapsed = clock.Elapsed;
        Console.WriteLine($"[SignalTests] stuck script: {elapsed.TotalMilliseconds:F0} ms");

        // The frame never ends, so the last-resort exit ends the process, with the signal's code.
        Assert.Equal(143, p.ExitCode);
        Assert.True(elapsed < TimeSpan.FromSeconds(1.5), $"took {elapsed.TotalMilliseconds:F0} ms");
        Assert.All(ports, port => Assert.False(Listening(port), $"port {port} still open after the exit"));
    }

    [Theory]
    [InlineData(SIGINT)]
    [InlineData(SIGTERM)]
    public void ASignalEndsABenchmarkRunWithTheAppsItStartedAndItsTemporaryFiles(int signal)
    {
        // The boot benchmark hosts a resource server in-process and runs the app in child processes.
        var temp = Directory.CreateDirectory(Path.Combine(_app.Work, "tmp")).FullName;
        var output = new List<string>();
        // The folder becomes the program's TMPDIR, so its temporary files land where the test can
        // check that nothing remains.
        var p = Start(["boot"], output, "rookery-bench.dll", temp);
        WaitFor(p, output, "[Publish] manifest");
        // Looked up before the signal, because afterwards the child may be gone and could not be
        // found.
        var child = WaitForChild(p.Id, "rookery-app.dll");
        var (elapsed, log) = SignalAndWait(p, signal, output);
        Console.WriteLine($"[SignalTests] bench {signal}: {elapsed.TotalMilliseconds:F0} ms");

        Assert.True(p.ExitCode == 128 + signal, $"exit code {p.ExitCode}:\n{log}");
        Assert.True(elapsed < TimeSpan.FromSeconds(1), $"took {elapsed.TotalMilliseconds:F0} ms:\n{log}");
        Assert.Contains($"rookery-bench: {(signal == SIGINT ? "SIGINT" : "SIGTERM")}: stopping", log);
        // The child is allowed up to one more second, since it may end slightly after the
        // benchmark itself.
        Assert.True(child.WaitForExit(1000), "the app the benchmark started is still running");
        Assert.Empty(Directory.EnumerateFileSystemEntries(temp));
    }

    // The first child process of the given one whose command line holds the text, once there is one.
    // Sends the signal and waits for the process to end: how long it took, and what it printed.
    private static (TimeSpan Elapsed, string Log) SignalAndWait(Process p, int signal, List<string> output)
    {
        // Started before the signal and read right after the timed wait, so the time spent
        // draining the output is not counted.
        var clock = Stopwatch.StartNew();
        Assert.Equal(0, kill(p.Id, signal));
        Assert.True(p.WaitForExit(10_000), "still running 10 s after the signal");
        var elapsed = clock.Elapsed;
        // The wait with a timeout can return while output is still arriving; this one also waits
        // for both redirected streams to end, so the log is complete.
        p.WaitForExit();
        return (elapsed, Snapshot(output));
    }

    /// <summary>
    /// Scans /proc every 50 ms, which ties it to Linux. An entry that can't be read or parsed is
    /// skipped, and the scan goes on with the next.
    /// </summary>
    private static Process WaitForChild(int parent, string text)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    // The program name stands in parentheses and may itself hold spaces or
                    // parentheses, so the split starts after the last one: "42 (my app) S 17 ..."
                    // leaves "S 17 ...", whose second field is the parent, 17.
                    var ppid = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
                    if (ppid == parent && File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(text, StringComparison.Ordinal))
                    {
                        var child = Process.GetProcessById(int.Parse(Path.GetFileName(dir)));
                        _ = child.Handle; // held from now on: its exit can be waited for after it is gone
                        return child;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or InvalidOperationException)
                {
                    // Not a process, or gone in the meantime.
                }
            }

            Assert.True(deadline.Elapsed < TimeSpan.FromMinutes(1), $"no child process running {text} within a minute");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Process.Kill sends SIGKILL, which a program cannot handle, so the tests call libc directly.
    /// It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// A connection that succeeds means something still listens; a refused one throws and counts as
    /// closed.
    /// </summary>
    private static bool Listening(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static List<int> OpenPorts(List<string> output) =>
        PortPattern().Matches(Snapshot(output)).Select(m => int.Parse(m.Groups[1].Value)).Distinct().ToList();

    /// <summary>
    /// Joined under the lock, because a callback adding a line during the enumeration would make it
    /// throw.
    /// </summary>
    private static string Snapshot(List<string> output)
    {
        lock (output)
        {
            return string.Join("\n", output);
        }
    }

    /// <summary>
    /// The text is looked for before the exit check, so a program that ends without printing it
    /// fails at once, with its output, instead of after two minutes.
    /// </summary>
    private static void WaitFor(Process p, List<string> output, string text)
    {
        var deadline = Stopwatch.StartNew();
        while (!Snapshot(output).Contains(text, StringComparison.Ordinal))
        {
            if (p.HasExited)
            {
                Assert.Fail($"exited ({p.ExitCode}) before '{text}':\n{Snapshot(output)}");
            }

            Assert.True(deadline.Elapsed < TimeSpan.FromMinutes(2), $"no '{text}' within two minutes:\n{Snapshot(output)}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// With -c, Python's argv[1] is "dotnet", and execvp replaces Python with it in the same
    /// process. The id of the returned process is therefore the program's own, and a signal reaches
    /// it directly.
    /// </summary>
    private Process Start(string[] args, List<string> output, string program = "rookery-app.dll", string? temp = null)
    {
        var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(DefaultSignals);
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_app.Work, "cache");
        if (temp != null)
        {
            psi.Environment["TMPDIR"] = temp;
        }

        var p = Process.Start(psi)!;
        // Recorded right after the start, so that Dispose finds it whatever fails next.
        _started.Add(p);
        void Add(string? line)
        {
            // A null line marks the end of a stream.
            if (line != null)
            {
                lock (output)
                {
                    output.Add(line);
                }
            }
        }

        p.OutputDataReceived += (_, e) => Add(e.Data);
        p.ErrorDataReceived += (_, e) => Add(e.Data);
        // Reading begins after the handlers are attached, so no line is missed. Both streams must
        // be read, or a full pipe could block the program.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    // A game whose scripts start and then wait for the player, forever.
    private string GameSource(string mainLua = "Game = {} function Main() print('[SignalTest] running') end")
    {
        var source = Path.Combine(_app.Work, "source");
        Directory.CreateDirectory(Path.Combine(source, "settings"));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        foreach (var file in Directory.GetFiles(Path.Combine(AppRunner.TestPackage("boot"), "settings")))
        {
            File.Copy(file, Path.Combine(source, "settings", Path.GetFileName(file)), overwrite: true);
        }

        // Written after the copy, so it replaces a settings file of the same name.
        File.WriteAllText(Path.Combine(source, "settings", "StorageKey.json"), """{ "AESKey": "Rookery#Test#Key" }""");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), mainLua);
        return source;
    }

    [GeneratedRegex(@"127\.0\.0\.1:(\d+)")]
    private static partial Regex PortPattern();
}
