using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Rookery.Bench;

/// <summary>
/// SIGINT and SIGTERM end a benchmark run at once: the processes it started (apps, tools) are killed, its
/// temporary folder is removed and the exit code says which signal came (130 / 143). A benchmark has nothing worth
/// finishing once interrupted, and servers it hosts in-process (whose own hosting would take the signal and carry on
/// without them) stop with the process. Every temporary file of the run, its child processes' too, lies in one
/// folder of its own (TMPDIR points there while it runs).
/// </summary>
public sealed class BenchSignals : IDisposable
{
    private static readonly Lock StopLock = new();
    private static int s_signal;
    private static string? s_temp;

    private readonly PosixSignalRegistration[] _registrations;
    private readonly string? _previousTemp;

    private BenchSignals()
    {
        _previousTemp = Environment.GetEnvironmentVariable("TMPDIR");
        s_temp = Directory.CreateTempSubdirectory("rookery-bench-").FullName;
        Environment.SetEnvironmentVariable("TMPDIR", s_temp);
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>True once SIGINT or SIGTERM has arrived.</summary>
    public static bool Requested => Volatile.Read(ref s_signal) != 0;

    /// <summary>The exit code for the signal that arrived: 128 + its number.</summary>
    public static int ExitCode => 128 + Volatile.Read(ref s_signal);

    /// <summary>Starts listening; dispose to stop.</summary>
    public static BenchSignals Install() => new();

    /// <summary>
    /// Kills the processes the run started and removes its temporary folder. Both the signal's thread and the main
    /// thread (whose benchmark fails once its processes are gone) call it; the second waits for the first.
    /// </summary>
    public static void Stop()
    {
        lock (StopLock)
        {
            // The main thread may start one more process while the first ones are being killed.
            for (int round = 0; round < 3; round++)
            {
                var children = Children(Environment.ProcessId);
                if (children.Count == 0)
                {
                    break;
                }

                foreach (var child in children)
                {
                    try
                    {
                        child.Kill(entireProcessTree: true);
                        child.WaitForExit(500);
                    }
                    catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
                    {
                        // It ended by itself in the meantime.
                    }
                    finally
                    {
                        child.Dispose();
                    }
                }
            }

            RemoveTemp();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }

        Environment.SetEnvironmentVariable("TMPDIR", _previousTemp);
        lock (StopLock)
        {
            RemoveTemp();
        }
    }

    private static void RemoveTemp()
    {
        if (Interlocked.Exchange(ref s_temp, null) is not { } temp)
        {
            return;
        }

        // A benchmark's own clean-up may be deleting the same files at the same moment: try again a little later.
        for (int attempt = 0; attempt < 5 && Directory.Exists(temp); attempt++)
        {
            try
            {
                Directory.Delete(temp, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(50);
            }
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var (name, number) = context.Signal == PosixSignal.SIGINT ? ("SIGINT", 2) : ("SIGTERM", 15);
        if (Interlocked.CompareExchange(ref s_signal, number, 0) != 0)
        {
            return; // already stopping
        }

        Console.Error.WriteLine($"rookery-bench: {name}: stopping");
        Stop();
        Environment.Exit(ExitCode);
    }

    // The processes whose parent is the given one, read from /proc (the fourth field of /proc/PID/stat, after the
    // command name in parentheses, which may itself hold spaces).
    private static List<Process> Children(int parent)
    {
        var children = new List<Process>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            {
                continue;
            }

            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1], CultureInfo.InvariantCulture) == parent)
                {
                    children.Add(Process.GetProcessById(pid));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // Gone between the listing and the read.
            }
        }

        return children;
    }
}
