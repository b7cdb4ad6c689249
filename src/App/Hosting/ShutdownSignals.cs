using System.Runtime.InteropServices;

namespace Rookery.App.Hosting;

/// <summary>
/// SIGINT and SIGTERM for the whole process: the first one asks the running verb to stop (the game quits as if its
/// window closed, servers stop) and makes the exit code say so (130 / 143); a verb still running 0.9 s later (a script
/// stuck in a loop, a long build step), and a second signal, end the process at once with that code.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    /// <summary>How long a verb has to stop by itself after the first signal (so that every verb ends within a second).</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(900);

    private static int s_signal;

    private readonly PosixSignalRegistration[] _registrations;
    private Timer? _deadline;

    private ShutdownSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>True once SIGINT or SIGTERM has arrived.</summary>
    public static bool Requested => Volatile.Read(ref s_signal) != 0;

    /// <summary>The name of the signal that arrived ("SIGINT", "SIGTERM"), or null.</summary>
    public static string? SignalName => Volatile.Read(ref s_signal) switch
    {
        2 => "SIGINT",
        15 => "SIGTERM",
        _ => null,
    };

    /// <summary>The exit code for the signal that arrived (128 + its number), or the given code when none did.</summary>
    public static int ExitCode(int otherwise) => Requested ? 128 + Volatile.Read(ref s_signal) : otherwise;

    /// <summary>Starts listening; dispose to stop.</summary>
    public static ShutdownSignals Install() => new();

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }

        _deadline?.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The verb stops itself; the process must not be torn down under it.
        context.Cancel = true;
        var number = context.Signal == PosixSignal.SIGINT ? 2 : 15;
        if (Interlocked.CompareExchange(ref s_signal, number, 0) != 0)
        {
            Environment.Exit(ExitCode(1));
        }

        Console.Error.WriteLine($"rookery: {SignalName}: stopping");
        _deadline = new Timer(_ => Environment.Exit(ExitCode(1)), null, Grace, Timeout.InfiniteTimeSpan);
    }
}
