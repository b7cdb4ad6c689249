using Rookery.Engine;

namespace Rookery.Animation.Clips;

/// <summary>
/// Keyframed curves over a length of time, a wrap mode and timed events. Clips are shared: every animator that plays
/// one sees events added to it later (<see cref="Version"/> tells players to refresh what they cached).
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationEvent> _events = new();

    /// <summary>Makes a clip.</summary>
    public AnimationClip(string name, float length, WrapMode wrap, IEnumerable<FloatCurve> curves, IEnumerable<ObjectCurve>? objectCurves = null, IEnumerable<AnimationEvent>? events = null)
    {
        if (!(length >= 0) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), $"clip '{name}': length must be a finite number of seconds, not {length}");
        }

        Name = name;
        Length = length;
        WrapMode = wrap;
        Curves = curves.ToArray();
        ObjectCurves = (objectCurves ?? Array.Empty<ObjectCurve>()).ToArray();
        foreach (var e in events ?? Array.Empty<AnimationEvent>())
        {
            AddEvent(e);
        }
    }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>What happens past the end.</summary>
    public WrapMode WrapMode { get; }

    /// <summary>True for the wrap modes that keep playing (loop, ping-pong).</summary>
    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Float curves.</summary>
    public IReadOnlyList<FloatCurve> Curves { get; }

    /// <summary>Asset-name curves (sprite swaps).</summary>
    public IReadOnlyList<ObjectCurve> ObjectCurves { get; }

    /// <summary>Events sorted by time (equal times keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Rises by one whenever the event list changes.</summary>
    public int Version { get; private set; }

    /// <summary>Resolves asset names of object curves (set by whoever loaded the clip); null leaves them unresolved.</summary>
    public Func<string, object?>? AssetResolver { get; set; }

    /// <summary>Adds an event, keeping time order.</summary>
    public void AddEvent(AnimationEvent e)
    {
        if (!float.IsFinite(e.Time))
        {
            throw new ArgumentOutOfRangeException(nameof(e), $"clip '{Name}': event time must be finite");
        }

        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time)
        {
            i--;
        }

        _events.Insert(i, e);
        Version++;
    }

    /// <summary>The clip time shown at an unwrapped play time (seconds since the state began, may be negative).</summary>
    public float Sample(double time)
    {
        double l = Length;
        if (l <= 0)
        {
            return 0f;
        }

        switch (WrapMode)
        {
            case WrapMode.Loop:
                {
                    double m = time % l;
                    return (float)(m < 0 ? m + l : m);
                }

            case WrapMode.PingPong:
                {
                    double p = time % (2 * l);
                    if (p < 0)
                    {
                        p += 2 * l;
                    }

                    return (float)(p <= l ? p : 2 * l - p);
                }

            case WrapMode.Once:
                return time >= l || time < 0 ? 0f : (float)time;
            default:
                return (float)Math.Clamp(time, 0, l);
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"AnimationClip {Name} ({Length}s, {WrapMode})";
}
