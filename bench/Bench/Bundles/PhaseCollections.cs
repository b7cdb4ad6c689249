namespace Rookery.Bench.Bundles;

/// <summary>Adds up the collections and the collector's pause time over the timed parts of one phase's rounds.</summary>
internal sealed class PhaseCollections
{
    private int _collectionsAtBegin;
    private TimeSpan _pauseAtBegin;

    /// <summary>Collections of any generation while the phase was timed.</summary>
    public int Collections { get; private set; }

    /// <summary>Pause time while the phase was timed, in milliseconds.</summary>
    public double PauseMs { get; private set; }

    /// <summary>Called just before a round's stopwatch starts.</summary>
    public void Begin()
    {
        _collectionsAtBegin = GC.CollectionCount(0);
        _pauseAtBegin = GC.GetTotalPauseDuration();
    }

    /// <summary>Called just after a round's stopwatch stops.</summary>
    public void End()
    {
        Collections += GC.CollectionCount(0) - _collectionsAtBegin;
        PauseMs += (GC.GetTotalPauseDuration() - _pauseAtBegin).TotalMilliseconds;
    }
}
