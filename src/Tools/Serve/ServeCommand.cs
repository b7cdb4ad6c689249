/*
 * Parses the command line of the development server and runs it until shutdown. Run checks the
 * arguments and the folder first, so mistakes end with an exit code before anything listens, then
 * blocks on RunAsync. RunAsync creates the DevServer, installs the failure rules, starts it and
 * waits, and disposes it on the way out. Requests and status go to standard output, errors to
 * standard error.
 */
using System.Globalization;

namespace Rookery.Tools.Serve;

/// <summary>The serve verb: <c>serve SERVER [--port P] [--fail PATH[:COUNT]]...</c>, a dev resource server on 127.0.0.1 until Ctrl+C.</summary>
public static class ServeCommand
{
    /// <summary>Usage text.</summary>
    public const string USAGE = "usage: serve SERVER [--port P] [--fail PATH[:COUNT]]...";

    /// <summary>Runs the verb; returns 0 after a clean stop, 1 when the server cannot start, 2 for bad arguments.</summary>
    public static int Run(string[] args)
    {
        string? root = null;
        int port = 8000;
        var failures = new List<(string Path, int Count)>();
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Checked once for both options, so the ++i in the branches below cannot run past the
            // end of the array.
            if ((arg == "--port" || arg == "--fail") && i + 1 >= args.Length)
            {
                return Usage($"{arg} needs a value");
            }

            if (arg == "--port")
            {
                // NumberStyles.None admits digits only, so a sign or a space is an error and no
                // negative port gets through. 0 is accepted and asks for a free port.
                if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                {
                    return Usage($"bad port {args[i]}");
                }
            }
            else if (arg == "--fail")
            {
                var rule = args[++i];
                // The last colon is the candidate, and it splits only when digits follow:
                // "/a.txt:3" fails /a.txt three times, while "/a:b" stays whole with -1, meaning
                // without end. A leading colon does not split either.
                int colon = rule.LastIndexOf(':');
                int count = -1;
                if (colon > 0 && int.TryParse(rule[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                {
                    count = n;
                    rule = rule[..colon];
                }

                // Request paths begin with a slash and rules are compared exactly, so "a.txt" has
                // to be stored as "/a.txt" to match.
                failures.Add((rule.StartsWith('/') ? rule : "/" + rule, count));
            }
            else if (root == null && !arg.StartsWith("--", StringComparison.Ordinal))
            {
                root = arg;
            }
            else
            {
                // Reached by unknown options and also by a second folder, since only the first
                // plain argument is taken as the root.
                return Usage($"unexpected argument {arg}");
            }
        }

        if (root == null)
        {
            return Usage("no SERVER folder");
        }

        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"[Serve] no such folder: {root}");
            return 1;
        }

        return RunAsync(root, port, failures).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string root, int port, List<(string Path, int Count)> failures)
    {
        await using var server = new DevServer(root);
        server.RequestLogged += line => Console.WriteLine(line);
        // Installed before the server listens, so even the first request meets the rules.
        foreach (var (path, count) in failures)
        {
            server.FailPath(path, count);
        }

        try
        {
            await server.StartAsync(port).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            // Kestrel reports a port already in use as an IOException; the await using still
            // disposes the server on this return.
            Console.Error.WriteLine($"[Serve] cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }

        Console.WriteLine($"[Serve] serving {Path.GetFullPath(root)}");
        foreach (var (path, count) in failures)
        {
            Console.WriteLine($"[Serve] failing {path} " + (count < 0 ? "always" : $"{count} time(s)"));
        }

        // Printed after the start because BaseUrl then holds the port really bound, which matters
        // for --port 0.
        Console.WriteLine($"[Serve] listening on {server.BaseUrl}");
        await server.WaitForShutdownAsync().ConfigureAwait(false);
        Console.WriteLine("[Serve] stopped");
        return 0;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"[Serve] {problem}; {USAGE}");
        return 2;
    }
}
