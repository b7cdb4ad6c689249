namespace Rookery.Animation.Clips;

/// <summary>
/// A clip's events laid out on unwrapped play time: a looping clip repeats them every length, a ping-pong clip
/// meets each on the way out and back within a period of twice the length, the other modes meet each once.
/// Finding the events between two play times is then exact at frame boundaries, at wrap-around and in either
/// direction: moving forward an event fires when it lies in (from, to], moving backward when it lies in [to, from).
/// </summary>
public sealed class EventTrack
{
    private readonly AnimationClip _clip;
    private double _period;
    private double[] _offsets = Array.Empty<double>();
    private AnimationEvent[] _events = Array.Empty<AnimationEvent>();
    private int _version = -1;

    /// <summary>A track over a clip; it follows events added to the clip later.</summary>
    public EventTrack(AnimationClip clip) => _clip = clip;

    /// <summary>The clip.</summary>
    public AnimationClip Clip => _clip;

    /// <summary>Appends the events met moving from <paramref name="from"/> to <paramref name="to"/>, in the order playback meets them.</summary>
    /// <param name="from">Play time before the step.</param>
    /// <param name="to">Play time after the step.</param>
    /// <param name="includeStart">True on the first step of a play, so that an event exactly at the start fires.</param>
    /// <param name="output">Receives the events.</param>
    /// <param name="at">When given, receives for each event where it lies in the step (0 at its start, 1 at its end).</param>
    public void Collect(double from, double to, bool includeStart, List<AnimationEvent> output, List<double>? at = null)
    {
        if (_version != _clip.Version)
        {
            Build();
        }

        if (_offsets.Length == 0 || (from == to && !includeStart))
        {
            return;
        }

        if (double.IsPositiveInfinity(_period))
        {
            CollectRange(0, from, to, includeStart, output, at);
            return;
        }

        if (to >= from)
        {
            long first = (long)Math.Floor(from / _period);
            long last = (long)Math.Floor(to / _period);
            for (long k = first; k <= last; k++)
            {
                CollectRange(k * _period, from, to, includeStart, output, at);
            }
        }
        else
        {
            long first = (long)Math.Floor(from / _period);
            long last = (long)Math.Floor(to / _period);
            for (long k = first; k >= last; k--)
            {
                CollectRange(k * _period, from, to, includeStart, output, at);
            }
        }
    }

    private void CollectRange(double origin, double from, double to, bool includeStart, List<AnimationEvent> output, List<double>? at)
    {
        double span = Math.Abs(to - from);
        if (to >= from)
        {
            for (int i = 0; i < _offsets.Length; i++)
            {
                double x = origin + _offsets[i];
                if ((x > from || (includeStart && x == from)) && x <= to)
                {
                    output.Add(_events[i]);
                    at?.Add(span > 0 ? (x - from) / span : 0);
                }
            }
        }
        else
        {
            for (int i = _offsets.Length - 1; i >= 0; i--)
            {
                double x = origin + _offsets[i];
                if ((x < from || (includeStart && x == from)) && x >= to)
                {
                    output.Add(_events[i]);
                    at?.Add(span > 0 ? (from - x) / span : 0);
                }
            }
        }
    }

    private void Build()
    {
        _version = _clip.Version;
        double l = _clip.Length;
        var offsets = new List<double>();
        var events = new List<AnimationEvent>();
        var source = _clip.Events;
        switch (_clip.WrapMode)
        {
            case WrapMode.Loop when l > 0:
                _period = l;
                foreach (var e in source)
                {
                    // An event at the very end is the same moment as the start of the next pass.
                    if (e.Time >= 0 && e.Time <= l)
                    {
                        offsets.Add(e.Time >= l ? 0 : e.Time);
                        events.Add(e);
                    }
                }

                break;
            case WrapMode.PingPong when l > 0:
                _period = 2 * l;
                foreach (var e in source)
                {
                    if (e.Time >= 0 && e.Time <= l)
                    {
                        offsets.Add(e.Time);
                        events.Add(e);
                    }
                }

                for (int i = source.Count - 1; i >= 0; i--)
                {
                    var e = source[i];

                    // The turning points are met once per period: the end on the way out, the start as the next period.
                    if (e.Time > 0 && e.Time < l)
                    {
                        offsets.Add(2 * l - e.Time);
                        events.Add(e);
                    }
                }

                break;
            default:
                _period = double.PositiveInfinity;
                foreach (var e in source)
                {
                    if (e.Time >= 0 && e.Time <= Math.Max(l, 0))
                    {
                        offsets.Add(e.Time);
                        events.Add(e);
                    }
                }

                break;
        }

        // Loop offsets moved from the end to 0 must come first; keep the order stable otherwise.
        var order = Enumerable.Range(0, offsets.Count).OrderBy(i => offsets[i]).ThenBy(i => i).ToArray();
        _offsets = order.Select(i => offsets[i]).ToArray();
        _events = order.Select(i => events[i]).ToArray();
    }
}
