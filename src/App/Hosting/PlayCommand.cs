using Rookery.Engine.Logging;
using Rookery.Tools.GameServer;
using Rookery.Tools.Publish;
using Rookery.Tools.Serve;

namespace Rookery.App.Hosting;

/// <summary>
/// What `./rookery` with no verb does: build the sample, publish it, serve it on a free loopback port,
/// point the package's settings at that server and run the game; the server stops with the game.
/// </summary>
public static class PlayCommand
{
    /// <summary>Runs the sample (or the given source) against local servers; returns the exit code.</summary>
    public static int Run(RunOptions options, string source)
    {
        var package = PackageLocator.BuildCacheFor(source);
        var serverRoot = package + ".server";
        DevServer? server = null;
        string? gameServer = null;

        // A rebuild replaces the package's settings (a whole build) or its scripts: the local servers are pointed
        // at again and the server tree follows the package, so the next boot's update finds nothing stale.
        using var reloader = SourceReloader.BuildAndWatch(source, package, options.Watch, result =>
        {
            if (server == null || gameServer == null)
            {
                return;
            }

            try
            {
                if (result.Full)
                {
                    LocalServerSettings.PointAt(package, server.BaseUrl, gameServer);
                }

                new ServerPublisher { PackageFolder = package, ServerFolder = serverRoot }.Publish();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error($"[Rebuild] the rebuilt package could not be published to the local server: {e.Message}");
            }
        });
        if (reloader == null)
        {
            return 2;
        }

        options.SourceFolder = source;

        Directory.CreateDirectory(serverRoot);
        server = new DevServer(serverRoot);

        // The game runs on this thread; only starting and stopping the server wait here, outside any frame.
        server.StartAsync(0).GetAwaiter().GetResult();
        try
        {
            return RunAgainst(server, serverRoot, package, options, reloader, address => gameServer = address);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunAgainst(DevServer server, string serverRoot, string package, RunOptions options, SourceReloader reloader, Action<string> gameServerStarted)
    {
        server.RequestLogged += Log.Info;
        Log.Info($"[Rookery] resource server on {server.BaseUrl}");

        // The players live beside the package build, so a second launch finds its profile and trophies; test builds
        // get the debug panel's gold.
        var players = new PlayerBook(package + ".players.json");
        var gameServer = new SampleGameServer(0, null, new GameService(players, allowDebugRewards: IsTestBuild(package)));
        gameServer.Report += line => Log.Info("[GameServer] " + line);
        gameServer.Start();
        Log.Info($"[Rookery] game server on 127.0.0.1:{gameServer.Port}");
        gameServerStarted("127.0.0.1:" + gameServer.Port);
        LocalServerSettings.PointAt(package, server.BaseUrl, "127.0.0.1:" + gameServer.Port);
        File.WriteAllText(Path.Combine(serverRoot, "news.txt"), "今日新闻：新赛季开始了！Season 1 has begun.");
        // The local server is a test server: a development storage key is fine there.
        if (PublishCommand.Run(new[] { package, "--out", serverRoot, PublishCommand.ALLOW_DEV_KEY }) != 0)
        {
            Log.Error("[Rookery] the sample could not be published to the local server");
            return 2;
        }

        try
        {
            return new GameHost(package, options) { BetweenFrames = reloader.BetweenFrames }.Run();
        }
        finally
        {
            gameServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static bool IsTestBuild(string package)
    {
        try
        {
            var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(package, "Resources", "AppSetting.json")));
            return settings?["isTest"]?.GetValue<bool>() == true;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return false;
        }
    }
}
