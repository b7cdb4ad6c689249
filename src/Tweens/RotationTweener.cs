/*
 * Turns a rotation, reached only through a getter and a setter, toward Euler degrees. Setup stores
 * the delegates, angles and mode; ApplyFrom makes the given angles the start and the current
 * rotation the end; Startup fixes both ends and the change per axis; Apply turns a loop and
 * fraction into a quaternion and writes it. Startup relies on the flag ApplyFrom leaves, and Apply
 * on the values Startup computes. Fast blends two quaternions, while the other modes scale Euler
 * degrees and so can pass 360.
 */
using System.Numerics;

namespace Rookery.Tweens;

/// <summary>A tween of a rotation toward Euler degrees, the way its <see cref="RotateMode"/> says.</summary>
public sealed class RotationTweener : Tweener
{
    private object? _context;
    private Func<object?, Quaternion>? _getter;
    private Action<object?, Quaternion>? _setter;
    private Quaternion _start;
    private Quaternion _endRotation;
    private Vector3 _startEuler;
    /// <summary>
    /// Degrees per axis in one loop, which Apply reads outside Fast mode only.
    /// </summary>
    private Vector3 _change;
    private Quaternion _fromRotation;
    private bool _fromApplied;

    /// <summary>The Euler degrees given: the end (Fast, FastBeyond360) or the angles added (axis-add modes).</summary>
    public Vector3 EndEuler { get; private set; }

    /// <summary>How the end is reached.</summary>
    public RotateMode Mode { get; private set; }

    internal void Setup(object? context, Func<object?, Quaternion> getter, Action<object?, Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode)
    {
        _context = context;
        _getter = getter;
        _setter = setter;
        EndEuler = endEuler;
        Mode = mode;
        SetLoopDuration(duration);
    }

    /// <inheritdoc />
    protected override void ApplyFrom()
    {
        // The given angles become the start; the current rotation is where the tween ends.
        var current = _getter!(_context);
        // Concatenate applies its first argument first, so a relative start is the current
        // rotation followed by the given one.
        var from = IsRelative ? Quaternion.Concatenate(current, EulerAngles.ToQuaternion(EndEuler)) : EulerAngles.ToQuaternion(EndEuler);
        _fromRotation = from;
        _endRotation = current;
        _fromApplied = true;
        _setter!(_context, from);
    }

    /// <inheritdoc />
    protected override void Startup()
    {
        if (_fromApplied)
        {
            // A from tween always ends at the rotation it had, the short way round.
            Mode = RotateMode.Fast;
            _start = _fromRotation;
        }
        else
        {
            _start = _getter!(_context);
            // The "or" belongs to the pattern, so this means relative and in either of the two
            // modes; the axis-add modes are added to the start in Apply instead.
            var end = IsRelative && Mode is RotateMode.Fast or RotateMode.FastBeyond360 ? EulerAngles.FromQuaternion(_start) + EndEuler : EndEuler;
            _endRotation = EulerAngles.ToQuaternion(end);
            _startEuler = EulerAngles.FromQuaternion(_start);
            _change = Mode switch
            {
                RotateMode.Fast => Vector3.Zero,
                RotateMode.FastBeyond360 => end - _startEuler,
                _ => EndEuler,
            };
        }

        // A quaternion and its negative are the same rotation, so the sign flip keeps the end pose
        // while putting both ends on the shorter arc.
        if (Mode == RotateMode.Fast && Quaternion.Dot(_start, _endRotation) < 0f)
        {
            _endRotation = Quaternion.Negate(_endRotation);
        }

        if (IsSpeedBased)
        {
            // Until here the loop duration holds degrees per second: a 90 degree turn at 45
            // becomes 2 seconds, and a speed of zero or less gives a duration of 0.
            float speed = LoopDuration;
            float degrees = Mode == RotateMode.Fast
                ? 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(_start, _endRotation)), 0f, 1f)) * 180f / MathF.PI
                : MathF.Max(MathF.Abs(_change.X), MathF.Max(MathF.Abs(_change.Y), MathF.Abs(_change.Z)));
            SetLoopDuration(speed > 0f ? degrees / speed : 0f);
        }
    }

    /// <inheritdoc />
    protected override void Apply(int loop, float fraction)
    {
        // Odd yoyo loops run backward; flipping before the easing makes loop 1 at 0.2 show the
        // pose of loop 0 at 0.8.
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            fraction = 1f - fraction;
        }

        float eased = Eased(fraction);
        // Full loops to add on: with a change of 720, loop 2 at eased 0.25 gives 720 * 2.25 = 1620
        // degrees.
        int extra = LoopType == LoopType.Incremental ? loop : 0;
        Quaternion value;
        switch (Mode)
        {
            case RotateMode.Fast:
                value = Quaternion.Slerp(_start, _endRotation, eased);
                if (extra > 0)
                {
                    // Each further loop turns by the same rotation again.
                    var step = Quaternion.Concatenate(Quaternion.Conjugate(_start), _endRotation);
                    for (int i = 0; i < extra; i++)
                    {
                        value = Quaternion.Concatenate(value, step);
                    }
                }

                break;
            case RotateMode.FastBeyond360:
                value = EulerAngles.ToQuaternion(_startEuler + _change * (eased + extra));
                break;
            case RotateMode.WorldAxisAdd:
                // The start comes first and the added turn second, so the turn is about the fixed
                // axes; the default case swaps the order to turn about the object's own.
                value = Quaternion.Concatenate(_start, EulerAngles.ToQuaternion(_change * (eased + extra)));
                break;
            default:
                value = Quaternion.Concatenate(EulerAngles.ToQuaternion(_change * (eased + extra)), _start);
                break;
        }

        _setter!(_context, Quaternion.Normalize(value));
    }

    /// <inheritdoc />
    internal override void Reset()
    {
        base.Reset();
        _context = null;
        _getter = null;
        _setter = null;
        // Left set, this would make a reused tween start from the old rotation and force it into
        // Fast mode.
        _fromApplied = false;
        EndEuler = default;
        Mode = RotateMode.Fast;
    }
}
