using System.Diagnostics;

namespace Rookery.Tools.Build;

/// <summary>
/// Watches a game source folder's build inputs and says when a burst of changes has settled: editors save in
/// several writes (a temporary file, a rename, a size change), so a change counts once no further event came for
/// <see cref="Quiet"/> (or once the burst has gone on for <see cref="MaxDelay"/>). The watcher's events arrive on
/// worker threads; <see cref="TakeSettled"/> is polled from the game's thread.
/// </summary>
public sealed class SourceWatcher : IDisposable
{
    private readonly FileSystemWatcher _watcher;
    private readonly Func<long> _now;
    private readonly object _gate = new();
    private long _firstEvent = -1;
    private long _lastEvent = -1;
    private SourceSnapshot? _polled;
    private long _lastPoll;

    /// <summary>Starts watching <paramref name="sourceFolder"/> and everything below it.</summary>
    /// <param name="sourceFolder">The game source folder.</param>
    /// <param name="now">The clock in <see cref="Stopwatch"/> ticks (default: <see cref="Stopwatch.GetTimestamp"/>).</param>
    /// <param name="notifications">False compares snapshots every <see cref="PollInterval"/> even where the system gives notifications.</param>
    public SourceWatcher(string sourceFolder, Func<long>? now = null, bool notifications = true)
    {
        Source = Path.GetFullPath(sourceFolder);
        _now = now ?? Stopwatch.GetTimestamp;
        _watcher = new FileSystemWatcher(Source)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            // Bursts of saves must not be lost to a full event buffer; a lost burst is still reported (Error).
            InternalBufferSize = 64 * 1024,
        };
        _watcher.Changed += OnEvent;
        _watcher.Created += OnEvent;
        _watcher.Deleted += OnEvent;
        _watcher.Renamed += (_, e) =>
        {
            if (Relevant(e.OldFullPath) || Relevant(e.FullPath))
            {
                Touch();
            }
        };
        _watcher.Error += (_, _) => Touch();
        try
        {
            _watcher.EnableRaisingEvents = notifications;
        }
        catch (IOException)
        {
            // No file-system notifications to be had (the system's limit on watches is reached): compare
            // snapshots of the folder a few times a second instead.
            notifications = false;
        }

        if (!notifications)
        {
            IsPolling = true;
            _polled = SourceSnapshot.Take(Source);
            _lastPoll = _now();
        }
    }

    /// <summary>True when the system gave no file-system notifications and the folder is compared every <see cref="PollInterval"/> instead.</summary>
    public bool IsPolling { get; }

    /// <summary>How often a polling watcher compares the folder.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>How long the folder must stay quiet before a change counts.</summary>
    public TimeSpan Quiet { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>The longest a change waits while events keep coming.</summary>
    public TimeSpan MaxDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The watched folder.</summary>
    public string Source { get; }

    /// <summary>True while a change has been seen and has not settled yet.</summary>
    public bool Pending
    {
        get
        {
            lock (_gate)
            {
                return _lastEvent >= 0;
            }
        }
    }

    /// <summary>True once after a burst of changes has settled; false while none is pending or the burst goes on.</summary>
    public bool TakeSettled()
    {
        Poll();
        lock (_gate)
        {
            if (_lastEvent < 0)
            {
                return false;
            }

            var now = _now();
            if (Stopwatch.GetElapsedTime(_lastEvent, now) < Quiet && Stopwatch.GetElapsedTime(_firstEvent, now) < MaxDelay)
            {
                return false;
            }

            _firstEvent = _lastEvent = -1;
            return true;
        }
    }

    /// <inheritdoc />
    public void Dispose() => _watcher.Dispose();

    private void Poll()
    {
        if (_polled == null || Stopwatch.GetElapsedTime(_lastPoll, _now()) < PollInterval)
        {
            return;
        }

        _lastPoll = _now();
        var now = SourceSnapshot.Take(Source);
        if (!now.Since(_polled).IsEmpty)
        {
            Touch();
        }

        _polled = now;
    }

    private void OnEvent(object sender, FileSystemEventArgs e)
    {
        if (Relevant(e.FullPath))
        {
            Touch();
        }
    }

    private void Touch()
    {
        lock (_gate)
        {
            _lastEvent = _now();
            if (_firstEvent < 0)
            {
                _firstEvent = _lastEvent;
            }
        }
    }

    // Only the folders a build reads count, and not the editors' temporary files in them.
    private bool Relevant(string fullPath)
    {
        var rel = Path.GetRelativePath(Source, fullPath).Replace(Path.DirectorySeparatorChar, '/');
        var top = rel.Split('/')[0];
        return SourceSnapshot.InputFolders.Contains(top) && !SourceSnapshot.IsEditorTemporary(rel);
    }
}
