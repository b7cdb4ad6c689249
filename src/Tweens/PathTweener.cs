using System.Numerics;

namespace Rookery.Tweens;

/// <summary>
/// A tween of a position along a <see cref="TweenPath"/> that starts at the value's current position. Incremental
/// loops shift each loop by the path's end minus its start. With a look-ahead the orientation callback gets the
/// position and a point that far (a fraction of the path) ahead.
/// </summary>
public sealed class PathTweener : Vector3Tweener
{
    private Vector3[] _waypoints = Array.Empty<Vector3>();
    private object? _orientContext;
    private Action<object?, Vector3, Vector3>? _orient;
    private Action<int>? _waypointChange;
    private int _lastPassed = -1;

    /// <summary>The path, built at the start.</summary>
    public TweenPath? Path { get; private set; }

    /// <summary>How the waypoints are joined.</summary>
    public PathType PathType { get; private set; }

    /// <summary>True when the path returns to its start.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Samples per segment.</summary>
    public int Resolution { get; private set; } = 10;

    /// <summary>How far ahead (a fraction of the path) the target looks; 0 for no orientation.</summary>
    public float LookAhead { get; private set; }

    /// <summary>The waypoints after the start.</summary>
    public ReadOnlySpan<Vector3> Waypoints => _waypoints;

    /// <summary>Closes the path; ignored once started.</summary>
    public PathTweener SetClosed(bool closed = true)
    {
        if (Path == null)
        {
            IsClosed = closed;
        }

        return this;
    }

    internal void SetPath(Vector3[] waypoints, PathType type, int resolution)
    {
        if (waypoints.Length == 0)
        {
            throw new ArgumentException("a path needs at least one waypoint", nameof(waypoints));
        }

        _waypoints = waypoints;
        PathType = type;
        Resolution = Math.Max(1, resolution);
    }

    /// <summary>Calls <paramref name="orient"/> with the position and the point <paramref name="lookAhead"/> of the path ahead of it, after each move.</summary>
    public PathTweener SetLookAt(float lookAhead, object? context, Action<object?, Vector3, Vector3> orient)
    {
        LookAhead = Math.Clamp(lookAhead, 0.0001f, 0.9999f);
        _orientContext = context;
        _orient = orient;
        return this;
    }

    /// <summary>Called with the number of waypoints passed (0 at the start) each time it changes as the tween moves.</summary>
    public PathTweener OnWaypointChange(Action<int>? callback)
    {
        _waypointChange = callback;
        return this;
    }

    /// <inheritdoc />
    protected override void ApplyFrom()
    {
    }

    /// <inheritdoc />
    protected override void Startup()
    {
        StartValue = Read();
        var waypoints = _waypoints;
        if (IsRelative)
        {
            waypoints = new Vector3[_waypoints.Length];
            for (int i = 0; i < waypoints.Length; i++)
            {
                waypoints[i] = StartValue + _waypoints[i];
            }
        }

        Path = new TweenPath(StartValue, waypoints, PathType, IsClosed, Resolution);
        EndValue = Path.End;
        Change = EndValue - StartValue;
        if (IsSpeedBased)
        {
            float speed = LoopDuration;
            SetLoopDuration(speed > 0f ? Path.Length / speed : 0f);
        }
    }

    /// <inheritdoc />
    protected override void Apply(int loop, float fraction)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            fraction = 1f - fraction;
        }

        float along = Eased(fraction);
        var offset = LoopType == LoopType.Incremental ? Change * loop : Vector3.Zero;
        var position = Path!.PointAt(along) + offset;
        Write(position);
        if (_waypointChange != null)
        {
            int passed = Path.PassedAt(along);
            if (passed != _lastPassed)
            {
                _lastPassed = passed;
                Invoke(_waypointChange, passed);
            }
        }

        if (_orient != null)
        {
            bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
            float ahead = backward ? along - LookAhead : along + LookAhead;
            Vector3 lookPoint;
            if (IsClosed)
            {
                ahead -= MathF.Floor(ahead);
                lookPoint = Path.PointAt(ahead) + offset;
            }
            else if (ahead > 1f || ahead < 0f)
            {
                // Past the end the look direction is the last bit of the path, carried on.
                float edge = ahead > 1f ? 1f : 0f;
                var near = Path.PointAt(edge);
                var before = Path.PointAt(edge > 0f ? 1f - LookAhead : LookAhead);
                lookPoint = position + (near - before);
            }
            else
            {
                lookPoint = Path.PointAt(ahead) + offset;
            }

            _orient(_orientContext, position, lookPoint);
        }
    }

    /// <inheritdoc />
    internal override void Reset()
    {
        base.Reset();
        _waypoints = Array.Empty<Vector3>();
        _orientContext = null;
        _orient = null;
        _waypointChange = null;
        _lastPassed = -1;
        Path = null;
        IsClosed = false;
        Resolution = 10;
        LookAhead = 0f;
    }
}
