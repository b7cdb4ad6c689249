namespace Rookery.Skeleton.State;

/// <summary>What happened to a track entry.</summary>
public enum NoticeKind : byte
{
    /// <summary>The entry became current on its track.</summary>
    Start,

    /// <summary>Another entry replaced it (it may still be mixing out).</summary>
    Interrupt,

    /// <summary>It will not be applied again.</summary>
    End,

    /// <summary>It finished a pass (each loop of a looping entry).</summary>
    Complete,

    /// <summary>It is released; do not keep it.</summary>
    Dispose,

    /// <summary>It passed an event key.</summary>
    Event,
}
