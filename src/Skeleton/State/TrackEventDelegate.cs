namespace Rookery.Skeleton.State;

/// <summary>An event key passed by a track entry.</summary>
public delegate void TrackEventDelegate(TrackEntry entry, SkeletonEvent e);
