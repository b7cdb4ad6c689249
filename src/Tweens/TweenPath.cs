using System.Numerics;

namespace Rookery.Tweens;

/// <summary>
/// The geometry of a path from a start point through waypoints: linear, Catmull-Rom or cubic Bézier, open or
/// closed, sampled <see cref="Resolution"/> times per segment into a length table so that a fraction of the
/// path is a fraction of its length (constant speed).
/// </summary>
public sealed class TweenPath
{
    private readonly Vector3[] _points;
    private readonly float[] _lengths;
    private readonly int _segments;

    /// <summary>Builds the path from <paramref name="start"/> through <paramref name="waypoints"/>.</summary>
    /// <remarks>
    /// Cubic Bézier waypoints come in threes (first control, second control, end); one or two left over make a
    /// straight or a quadratic last segment. A closed path returns to the start (a straight last segment for Bézier).
    /// </remarks>
    public TweenPath(Vector3 start, ReadOnlySpan<Vector3> waypoints, PathType type, bool closed, int resolution = 10)
    {
        if (waypoints.Length == 0)
        {
            throw new ArgumentException("a path needs at least one waypoint", nameof(waypoints));
        }

        Type = type;
        IsClosed = closed;
        Resolution = Math.Max(1, resolution);
        _points = new Vector3[waypoints.Length + 1];
        _points[0] = start;
        waypoints.CopyTo(_points.AsSpan(1));
        _segments = CountSegments();
        _lengths = new float[_segments * Resolution + 1];
        var previous = SegmentPoint(0, 0f);
        for (int i = 1; i < _lengths.Length; i++)
        {
            int segment = (i - 1) / Resolution;
            float local = (float)(i - segment * Resolution) / Resolution;
            var p = SegmentPoint(segment, local);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    /// <summary>How the waypoints are joined.</summary>
    public PathType Type { get; }

    /// <summary>True when the path returns to its start.</summary>
    public bool IsClosed { get; }

    /// <summary>Samples per segment of the length table.</summary>
    public int Resolution { get; }

    /// <summary>The start followed by the waypoints.</summary>
    public ReadOnlySpan<Vector3> Points => _points;

    /// <summary>Length of the sampled path.</summary>
    public float Length => _lengths[^1];

    /// <summary>Where the path ends (the start again when closed).</summary>
    public Vector3 End => IsClosed ? _points[0] : _points[^1];

    /// <summary>The point <paramref name="fraction"/> (0..1) of the way along the path's length.</summary>
    public Vector3 PointAt(float fraction)
    {
        fraction = Math.Clamp(fraction, 0f, 1f);
        float total = Length;
        if (total <= 0f)
        {
            return fraction >= 1f ? End : _points[0];
        }

        float target = fraction * total;
        int lo = 0;
        int hi = _lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] < target)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        float span = _lengths[hi] - _lengths[lo];
        float within = span > 0f ? (target - _lengths[lo]) / span : 0f;
        float sample = lo + within;
        int segment = Math.Min(_segments - 1, (int)(sample / Resolution));
        float local = (sample - segment * Resolution) / Resolution;
        return SegmentPoint(segment, Math.Clamp(local, 0f, 1f));
    }

    /// <summary>
    /// How many waypoints lie at or behind <paramref name="fraction"/> of the way (the start not counted): 0 before the
    /// first, the waypoint count at an open path's end, one more at a closed path's end (the start reached again).
    /// </summary>
    public int PassedAt(float fraction)
    {
        int waypoints = _points.Length - 1;
        if (fraction >= 1f)
        {
            return IsClosed ? waypoints + 1 : waypoints;
        }

        float target = Math.Clamp(fraction, 0f, 1f) * Length;
        int segments = 0;
        while (segments < _segments && _lengths[(segments + 1) * Resolution] <= target)
        {
            segments++;
        }

        if (IsClosed && segments == _segments)
        {
            return waypoints + 1;
        }

        return Type == PathType.CubicBezier ? Math.Min(3 * segments, waypoints) : segments;
    }

    private int CountSegments()
    {
        int waypoints = _points.Length - 1;
        int open = Type == PathType.CubicBezier ? (waypoints + 2) / 3 : waypoints;
        return IsClosed ? open + 1 : open;
    }

    private Vector3 SegmentPoint(int segment, float t)
    {
        int last = _points.Length - 1;
        if (IsClosed && segment == _segments - 1)
        {
            // The closing segment: back to the start.
            var endOfOpen = _points[last];
            if (Type == PathType.CatmullRom)
            {
                return CatmullRom(Wrap(last - 1), endOfOpen, _points[0], Wrap(1), t);
            }

            return Vector3.Lerp(endOfOpen, _points[0], t);
        }

        switch (Type)
        {
            case PathType.CatmullRom:
            {
                var p1 = _points[segment];
                var p2 = _points[segment + 1];
                var p0 = segment > 0 ? _points[segment - 1] : IsClosed ? _points[last] : p1 + (p1 - p2);
                var p3 = segment + 2 <= last ? _points[segment + 2] : IsClosed ? _points[0] : p2 + (p2 - p1);
                return CatmullRom(p0, p1, p2, p3, t);
            }

            case PathType.CubicBezier:
            {
                int first = segment * 3;
                int left = last - first;
                var a = _points[first];
                if (left >= 3)
                {
                    return CubicBezier(a, _points[first + 1], _points[first + 2], _points[first + 3], t);
                }

                if (left == 2)
                {
                    float u = 1f - t;
                    return u * u * a + 2f * u * t * _points[first + 1] + t * t * _points[first + 2];
                }

                return Vector3.Lerp(a, _points[first + 1], t);
            }

            default:
                return Vector3.Lerp(_points[segment], _points[segment + 1], t);
        }
    }

    private Vector3 Wrap(int index)
    {
        int n = _points.Length;
        return _points[((index % n) + n) % n];
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * ((2f * p1) + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    private static Vector3 CubicBezier(Vector3 a, Vector3 c1, Vector3 c2, Vector3 b, float t)
    {
        float u = 1f - t;
        return u * u * u * a + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * b;
    }
}
