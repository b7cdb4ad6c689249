namespace Rookery.Skeleton.Animations;

/// <summary>
/// What a curve timeline found at its last sample, kept by a player between frames: the key, the stretch of
/// time over which that key holds, and the numbers that do not change within it, so that a sample within the
/// same stretch reads one small struct instead of the timeline's arrays. <see cref="Key"/> doubles as the
/// search hint of any other timeline.
/// </summary>
internal struct KeyCursor
{
    /// <summary>The key found last (the search hint).</summary>
    public int Key;

    /// <summary>The stretch of time, <see cref="Start"/> inclusive, <see cref="End"/> exclusive, the cached values hold for; empty until the first sample.</summary>
    public float Start, End;

    /// <summary>Time from the key to the next one.</summary>
    public float Length;

    /// <summary>The key's values and their changes to the next key's.</summary>
    public float First, FirstChange, Second, SecondChange;

    /// <summary>The Bézier value table of the key's curve, null for other curves.</summary>
    public float[]? Table;

    /// <summary>False before the first key (nothing is applied).</summary>
    public bool Keyed;

    /// <summary>False at the last key (its values hold).</summary>
    public bool Interpolates;

    /// <summary>The key's curve holds its value (and has no table).</summary>
    public bool Stepped;
}
