/*
 * Turns the command line into a running server and blocks the calling thread until a signal ends
 * it. Arguments are parsed first, then the script and player state are loaded, so bad input
 * returns 2 before the server starts. The player book goes into a GameService, which the server
 * receives along with the script. SIGINT and SIGTERM set one shared event that releases the wait,
 * and disposal follows.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Rookery.Tools.GameServer;

/// <summary>
/// gameserver [--port P] [--script FILE] [--state FILE] [--debug-rewards]: runs the sample game server on 127.0.0.1
/// until interrupted; --state keeps the players in a JSON file, --debug-rewards serves the test builds' debug gold.
/// </summary>
public static class GameServerCommand
{
    /// <summary>The port used when none is given.</summary>
    public const int DefaultPort = 7070;

    /// <summary>Runs the verb; 0 after a clean stop, 2 for bad arguments.</summary>
    public static int Run(string[] args)
    {
        int port = DefaultPort;
        string? scriptFile = null, stateFile = null;
        bool debugRewards = false;
        for (int i = 0; i < args.Length; i++)
        {
            // NumberStyles.None takes digits only, so "-1" or "+80" fails and just the upper bound
            // needs checking; 0 passes. A failed parse sets port to 0, but control then falls
            // through to the usage exit.
            if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535)
            {
                i++;
            }
            else if (args[i] == "--script" && i + 1 < args.Length)
            {
                scriptFile = args[++i];
            }
            else if (args[i] == "--state" && i + 1 < args.Length)
            {
                stateFile = args[++i];
            }
            else if (args[i] == "--debug-rewards")
            {
                debugRewards = true;
            }
            else
            {
                Console.Error.WriteLine("usage: gameserver [--port P] [--script FILE] [--state FILE] [--debug-rewards]");
                return 2;
            }
        }

        ServerScript? script = null;
        if (scriptFile != null)
        {
            try
            {
                script = ServerScript.Load(scriptFile);
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"gameserver: {scriptFile}: {e.Message}");
                return 2;
            }
        }

        PlayerBook players;
        try
        {
            // stateFile is still null here when --state was not given.
            players = new PlayerBook(stateFile);
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gameserver: {stateFile}: {e.Message}");
            return 2;
        }

        var server = new SampleGameServer(port, script, new GameService(players, allowDebugRewards: debugRewards));
        // Subscribed before Start so that lines raised during startup are printed too.
        server.Report += line => Console.WriteLine("[GameServer] " + line);
        server.Start();
        Console.WriteLine($"[GameServer] listening on 127.0.0.1:{server.Port}");
        using var stopped = new ManualResetEventSlim();
        // Cancel suppresses the signal's default termination, so the process lives on for the wait
        // to return and the disposal to run.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopped.Set(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopped.Set(); });
        stopped.Wait();
        // Blocks until disposal completes, because Run is synchronous; "stopped" is printed only
        // after that.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.WriteLine("[GameServer] stopped");
        return 0;
    }
}
