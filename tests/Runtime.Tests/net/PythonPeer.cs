/*
 * Starts a Python script as a child process and talks to it over standard output. The constructor
 * returns only after the child's first line has given a port, so a caller can connect to Port at
 * once. WaitForSent then waits for the child to end and reads the rest of that stream, so it gets
 * the total only on its first call. Dispose kills a child that is still running.
 */
using System.Diagnostics;

namespace Rookery.Runtime.Tests.Net;

/// <summary>The misbehaving game-server peer (peers/session_peer.py) run by Debian's python on loopback.</summary>
public sealed class PythonPeer : IDisposable
{
    private readonly Process _process;

    public PythonPeer(string mode, double seconds = 0)
    {
        string script = Path.Combine(AppContext.BaseDirectory, "net", "peers", "session_peer.py");
        var start = new ProcessStartInfo("/usr/bin/python3")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(mode);
        // Invariant culture keeps the decimal point, so 0.5 is passed as "0.5" on every locale.
        start.ArgumentList.Add(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _process = Process.Start(start) ?? throw new InvalidOperationException("python did not start");
        // Blocks until a line arrives; null, when the output closes first, fails the parse below.
        string? line = _process.StandardOutput.ReadLine();
        if (!int.TryParse(line, out int port))
        {
            throw new InvalidOperationException($"the peer printed no port: {line} {_process.StandardError.ReadToEnd()}");
        }

        Port = port;
    }

    public int Port { get; }

    /// <summary>Bytes the peer reports it sent, once it has ended (its last line), with a deadline.</summary>
    public long WaitForSent(double seconds = 30)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException("the peer did not end");
        }

        string rest = _process.StandardOutput.ReadToEnd();
        var last = rest.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? string.Empty;
        // "sent 4096" gives 4096; a last line without that prefix, or no line, gives -1.
        return last.StartsWith("sent ", StringComparison.Ordinal) ? long.Parse(last[5..]) : -1;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        _process.Dispose();
    }
}
