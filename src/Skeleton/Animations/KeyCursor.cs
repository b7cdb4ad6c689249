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

    /// <summary>A Bézier value table read for every fraction (see <see cref="Curve.ReadableValueTable"/>), else null.</summary>
    public float[]? Table;

    /// <summary>How the cached values give the sample: one of the constants below.</summary>
    public byte Mode;

    /// <summary>Before the first key: nothing is applied.</summary>
    public const byte NoneMode = 0;

    /// <summary>At the last key: its values hold.</summary>
    public const byte HoldMode = 1;

    /// <summary>Between keys along a straight line.</summary>
    public const byte LinearMode = 2;

    /// <summary>Between keys, holding the key's values.</summary>
    public const byte SteppedMode = 3;

    /// <summary>Between keys, eased by <see cref="Table"/>.</summary>
    public const byte ReadMode = 4;

    /// <summary>Between keys, eased by the key's curve itself (a curve that is no readable table).</summary>
    public const byte SolveMode = 5;
}
