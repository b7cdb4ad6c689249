using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Runtime.Core;
using Rookery.Tools.Build;

namespace Rookery.App.Hosting;

/// <summary>
/// A game running from its source folder picks up edited files: every restart (the space bar, a script's
/// RestartGame) first brings the changes into the package, and with watching on, a saved file rebuilds what
/// changed and restarts the game in place by itself. Each rebuild logs one line; one that fails logs the error
/// and leaves the running game as it was.
/// </summary>
public sealed class SourceReloader : IDisposable
{
    private readonly IncrementalBuilder _builder;
    private readonly SourceWatcher? _watcher;
    private readonly Action<RebuildResult>? _afterBuild;
    private GameManager? _restarting;

    private SourceReloader(IncrementalBuilder builder, bool watch, Action<RebuildResult>? afterBuild)
    {
        _builder = builder;
        _afterBuild = afterBuild;
        _watcher = watch ? new SourceWatcher(builder.Source) : null;
        GameManager.BeforeRestart = RebuildBeforeRestart;
    }

    /// <summary>
    /// Builds <paramref name="source"/> into <paramref name="package"/> whole (logged), then keeps it current until
    /// disposed; null when that first build fails.
    /// </summary>
    /// <param name="source">The game source folder.</param>
    /// <param name="package">The package folder it runs from.</param>
    /// <param name="watch">Also rebuild and restart when a source file is saved.</param>
    /// <param name="afterBuild">Runs after every rebuild that changed the package (a local server republishes it).</param>
    public static SourceReloader? BuildAndWatch(string source, string package, bool watch, Action<RebuildResult>? afterBuild = null)
    {
        // Taken before the build reads anything, so a file saved during it still counts as changed.
        var asBuilt = SourceSnapshot.Take(source);
        if (!Commands.BuildPackage(source, package))
        {
            return null;
        }

        var reloader = new SourceReloader(new IncrementalBuilder(source, package, asBuilt), watch, afterBuild);
        if (watch)
        {
            Log.Info($"[Rebuild] watching {reloader._builder.Source}: a saved file restarts the game"
                + (reloader._watcher!.IsPolling ? " (no file-system notifications here: the folder is compared four times a second)" : string.Empty));
        }

        return reloader;
    }

    /// <summary>The package folder the game runs from.</summary>
    public string Package => _builder.Package;

    /// <summary>Polled after every frame: a settled burst of saves rebuilds, and a good rebuild restarts the game.</summary>
    public void BetweenFrames()
    {
        if (_watcher == null || !_watcher.TakeSettled())
        {
            return;
        }

        var gameManager = World.Current.Roots.FirstOrDefault(r => r.Name == "GameManager" && !r.IsDestroyed)?.GetComponent<GameManager>();
        if (gameManager != null && gameManager == _restarting)
        {
            // A restart asked for earlier has not torn this game down yet; it rebuilds again when it does.
            return;
        }

        var result = RebuildAndLog(gameManager != null ? ", restarting" : ", used when the boot reaches the scripts", "the game runs on as it was");
        if (result.Built && gameManager != null)
        {
            _restarting = gameManager;
            gameManager.RestartGame();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (GameManager.BeforeRestart == RebuildBeforeRestart)
        {
            GameManager.BeforeRestart = null;
        }

        _watcher?.Dispose();
        _builder.Dispose();
    }

    private void RebuildBeforeRestart() => RebuildAndLog(string.Empty, "the restart runs the last good build");

    private RebuildResult RebuildAndLog(string then, string otherwise)
    {
        var result = _builder.Rebuild();
        if (!result.HadChanges)
        {
            return result;
        }

        if (result.Error != null)
        {
            Log.Error("[Rebuild] " + result.Describe() + "; " + otherwise);
            return result;
        }

        Log.Info("[Rebuild] " + result.Describe() + then);
        if (result.Changes.All.Any(p => p.StartsWith("settings/", StringComparison.Ordinal)))
        {
            // The settings record outlives restarts; an edited one is read again by the next boot.
            AppSetting.Reset();
            RuntimeSettings.Reset();
        }

        _afterBuild?.Invoke(result);
        return result;
    }
}
