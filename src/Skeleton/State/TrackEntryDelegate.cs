namespace Rookery.Skeleton.State;

/// <summary>A notice about a track entry.</summary>
public delegate void TrackEntryDelegate(TrackEntry entry);
