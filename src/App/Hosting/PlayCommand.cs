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
        if (!Commands.BuildPackage(source, package))
        {
            return 2;
        }

        options.SourceFolder = source;

        var serverRoot = package + ".server";
        Directory.CreateDirectory(serverRoot);
        var server = new DevServer(serverRoot);

        // The game runs on this thread; only starting and stopping the server wait here, outside any frame.
        server.StartAsync(0).GetAwaiter().GetResult();
        try
        {
            return RunAgainst(server, serverRoot, package, options);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunAgainst(DevServer server, string serverRoot, string package, RunOptions options)
    {
        server.RequestLogged += Log.Info;
        Log.Info($"[Rookery] resource server on {server.BaseUrl}");

        var gameServer = new SampleGameServer(0);
        gameServer.Start();
        Log.Info($"[Rookery] game server on 127.0.0.1:{gameServer.Port}");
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
            return new GameHost(package, options).Run();
        }
        finally
        {
            gameServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
