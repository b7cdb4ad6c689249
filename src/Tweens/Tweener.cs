namespace Rookery.Tweens;

/// <summary>A tween of one value from a start to an end; the options that only make sense for values live here.</summary>
public abstract class Tweener : Tween
{
    /// <summary>True when the duration is a speed (units per second), turned into seconds at the start.</summary>
    public bool IsSpeedBased { get; private set; }

    /// <summary>True when the end value is an offset from the start value.</summary>
    public bool IsRelative { get; private set; }

    /// <summary>True when the given value is where the tween starts and the current value where it ends.</summary>
    public bool IsFrom { get; private set; }

    /// <summary>Reads the duration as units per second; ignored once started.</summary>
    public Tweener SetSpeedBased(bool speedBased = true)
    {
        if (!Started)
        {
            IsSpeedBased = speedBased;
        }

        return this;
    }

    /// <summary>Makes the end value an offset from the start value; ignored once started.</summary>
    public Tweener SetRelative(bool relative = true)
    {
        if (!Started)
        {
            IsRelative = relative;
        }

        return this;
    }

    /// <summary>Plays from the given value to the current one; the target jumps to the given value at once.</summary>
    public Tweener From(bool relative = false)
    {
        if (!Started && !IsFrom)
        {
            IsFrom = true;
            IsRelative = relative;
            ApplyFrom();
        }

        return this;
    }

    /// <summary>Swaps the end value for the current one and sets the target to the from value.</summary>
    protected abstract void ApplyFrom();

    /// <inheritdoc />
    internal override void Reset()
    {
        base.Reset();
        IsSpeedBased = false;
        IsRelative = false;
        IsFrom = false;
    }
}
