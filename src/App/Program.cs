/*
 * Takes the first argument as a verb, hands the rest to its handler and returns the handler's
 * result as the exit code, unless a signal has set another. The run and play verbs share one path,
 * which parses options, attaches log sinks, finds the target folder and runs the game from a
 * package, from a source built into the cache, or through PlayCommand. An ArgumentException from a
 * handler becomes a message and exit code 2.
 */
using Rookery.App.Hosting;
using Rookery.Engine.Logging;
using Rookery.Engine.Scenes;

namespace Rookery.App;

/// <summary>The rookery-app executable: the verbs behind the ./rookery launcher.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        // Must come before the verbs, because only processes started after this call get the
        // trimmed environment.
        LuaJitPreload.KeepFromChildProcesses();
        var verb = args.Length > 0 ? args[0] : "help";
        var rest = args.Skip(1).ToArray();
        using var signals = ShutdownSignals.Install();
        try
        {
            // A verb ended by SIGINT or SIGTERM exits with 130 or 143, whatever it returned.
            return ShutdownSignals.ExitCode(verb switch
            {
                "run" => Run(rest, play: false),
                "play" => Run(rest, play: true),
                "build" => Commands.Build(rest),
                "new" => Rookery.Tools.New.NewCommand.Run(rest),
                "lua-api" => Commands.LuaApi(rest),
                "scene-docs" => Commands.SceneDocs(rest),
                "publish" => Rookery.Tools.Publish.PublishCommand.Run(rest),
                "serve" => Rookery.Tools.Serve.ServeCommand.Run(rest),
                "gameserver" => Rookery.Tools.GameServer.GameServerCommand.Run(rest),
                "unit-art" => Rookery.Tools.Art.UnitArtCommand.Run(rest),
                "match-art" => Rookery.Tools.Art.MatchArtCommand.Run(rest),
                "help" or "--help" or "-h" => Help(),
                _ => Fail($"unknown verb '{verb}'"),
            });
        }
        catch (ArgumentException e)
        {
            return Fail(e.Message);
        }
    }

    private static int Run(string[] args, bool play)
    {
        // Parsed before a sink is attached, so a bad option such as "--frames 0" reaches Main's
        // catch with nothing to undo.
        var options = RunOptions.Parse(args);
        using var stdout = new TextWriterLogSink(Console.Out, ownsWriter: false);
        Log.AddSink(stdout);
        TextWriterLogSink? file = null;
        try
        {
            if (options.LogFile != null)
            {
                file = TextWriterLogSink.ForFile(options.LogFile);
                Log.AddSink(file);
            }

            // Five levels up from a build output like src/App/bin/CONFIG/FRAMEWORK is the folder
            // that holds src and samples.
            var target = options.Target ?? Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "samples", "autochess");
            if (!Directory.Exists(target))
            {
                Log.Error($"[Rookery] no such package or source folder: {target}");
                return 2;
            }

            ComponentTypes.Register(typeof(Rookery.Runtime.RuntimeAssembly).Assembly);
            if (play)
            {
                return PlayCommand.Run(options, target);
            }

            if (!PackageLocator.IsSource(target))
            {
                if (options.Watch)
                {
                    Log.Error($"[Rookery] --watch needs a game source folder; {target} is a built package");
                    return 2;
                }

                return new GameHost(target, options).Run();
            }

            options.SourceFolder = target;
            // Needed even without --watch, since a restart still rebuilds edited files first; null
            // means the first build failed. It is disposed before the finally block detaches the
            // sinks.
            using var reloader = SourceReloader.BuildAndWatch(target, PackageLocator.BuildCacheFor(target), options.Watch);
            if (reloader == null)
            {
                return 2;
            }

            return new GameHost(reloader.Package, options) { BetweenFrames = reloader.BetweenFrames }.Run();
        }
        finally
        {
            if (file != null)
            {
                // Detached before it is disposed, so no later log line goes to a closed file.
                Log.RemoveSink(file);
                file.Dispose();
            }

            Log.RemoveSink(stdout);
        }
    }

    private static int Help()
    {
        Console.WriteLine("rookery-app run|build|help — see ./rookery help");
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("rookery: " + message);
        return 2;
    }
}
