/*
 * Starts tweens of a transform's position, rotation and scale, and of movement along a path.
 * Static delegates do the reading and writing, with the transform passed in as the context object.
 * Whole-vector moves and scales go through Vector, which creates a tweener class that writes the
 * transform property itself; single axes, rotations, punches, shakes and paths come from the
 * manager's factory methods and use the setters given here. Both routes end in Target, which
 * records the transform on the tween. SetLookAhead depends on that record, as it finds the
 * transform to turn through the path's target.
 */
using System.Numerics;
using Rookery.Engine;

namespace Rookery.Tweens.Shortcuts;

/// <summary>Tweens of a transform's position, rotation and scale, world or local; each has the transform as its target.</summary>
public static class TransformTweens
{
    /// <summary>
    /// The delegates in this class capture nothing, so one instance of each serves any number of
    /// transforms. The cast expects the context to be the transform that the public methods pass
    /// along with the delegate.
    /// </summary>
    private static readonly Func<object?, Vector3> GetPosition = static o => ((Transform)o!).Position;
    private static readonly Action<object?, Vector3> SetPosition = static (o, v) => ((Transform)o!).Position = v;
    private static readonly Func<object?, Vector3> GetLocalPosition = static o => ((Transform)o!).LocalPosition;
    private static readonly Action<object?, Vector3> SetLocalPosition = static (o, v) => ((Transform)o!).LocalPosition = v;
    private static readonly Func<object?, Vector3> GetLocalScale = static o => ((Transform)o!).LocalScale;
    private static readonly Action<object?, Vector3> SetLocalScale = static (o, v) => ((Transform)o!).LocalScale = v;
    /// <summary>
    /// Rotations travel as quaternions here; the Euler degrees given to DORotate and DOLocalRotate
    /// are converted inside RotationTweener.
    /// </summary>
    private static readonly Func<object?, Quaternion> GetRotation = static o => ((Transform)o!).Rotation;
    private static readonly Action<object?, Quaternion> SetRotation = static (o, q) => ((Transform)o!).Rotation = q;
    private static readonly Func<object?, Quaternion> GetLocalRotation = static o => ((Transform)o!).LocalRotation;
    private static readonly Action<object?, Quaternion> SetLocalRotation = static (o, q) => ((Transform)o!).LocalRotation = q;
    private static readonly Func<object?, float> GetX = static o => ((Transform)o!).Position.X;
    private static readonly Func<object?, float> GetY = static o => ((Transform)o!).Position.Y;
    private static readonly Func<object?, float> GetZ = static o => ((Transform)o!).Position.Z;
    /// <summary>
    /// The position is read at each write and only X is replaced, so tweens of Y and Z can run at
    /// the same time without undoing one another. The vector is a copy, so it has to be assigned
    /// back to move the transform.
    /// </summary>
    private static readonly Action<object?, float> SetX = static (o, v) => { var t = (Transform)o!; var p = t.Position; p.X = v; t.Position = p; };
    private static readonly Action<object?, float> SetY = static (o, v) => { var t = (Transform)o!; var p = t.Position; p.Y = v; t.Position = p; };
    private static readonly Action<object?, float> SetZ = static (o, v) => { var t = (Transform)o!; var p = t.Position; p.Z = v; t.Position = p; };
    private static readonly Func<object?, float> GetLocalX = static o => ((Transform)o!).LocalPosition.X;
    private static readonly Func<object?, float> GetLocalY = static o => ((Transform)o!).LocalPosition.Y;
    private static readonly Func<object?, float> GetLocalZ = static o => ((Transform)o!).LocalPosition.Z;
    /// <summary>
    /// Same read, change and write back as for the world axes, but on the position relative to the
    /// parent: writing 4 over (1, 2, 3) gives (4, 2, 3).
    /// </summary>
    private static readonly Action<object?, float> SetLocalX = static (o, v) => { var t = (Transform)o!; var p = t.LocalPosition; p.X = v; t.LocalPosition = p; };
    private static readonly Action<object?, float> SetLocalY = static (o, v) => { var t = (Transform)o!; var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; };
    private static readonly Action<object?, float> SetLocalZ = static (o, v) => { var t = (Transform)o!; var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; };
    /// <summary>
    /// Turns the transform to face from its place on the path toward a point further along it,
    /// setting the rotation relative to the parent. SetLookAhead picks this or LookAtWorld.
    /// </summary>
    private static readonly Action<object?, Vector3, Vector3> LookAtLocal = static (o, position, lookPoint) =>
    {
        var t = (Transform)o!;
        // The limit is on the squared distance, so 1e-12 means points 1e-6 apart. Closer than that
        // there is no usable direction, and the transform keeps the rotation it has; points 0.001
        // apart give 1e-6 and do turn it.
        if (Vector3.DistanceSquared(position, lookPoint) > 1e-12f)
        {
            // Only the difference of the two points matters, so both have to be in the same space,
            // and here that is the parent's, since the local rotation is what gets set.
            t.LocalRotation = EulerAngles.LookRotation(lookPoint - position);
        }
    };

    /// <summary>
    /// The counterpart of LookAtLocal for directions in world space; it differs only in the
    /// rotation it sets.
    /// </summary>
    private static readonly Action<object?, Vector3, Vector3> LookAtWorld = static (o, position, lookPoint) =>
    {
        var t = (Transform)o!;
        // Guards against a direction of almost zero length, with the same limit as LookAtLocal.
        if (Vector3.DistanceSquared(position, lookPoint) > 1e-12f)
        {
            t.Rotation = EulerAngles.LookRotation(lookPoint - position);
        }
    };

    /// <summary>World position to <paramref name="end"/>.</summary>
    public static Vector3Tweener DOMove(this Transform target, Vector3 end, float duration) => Vector<TransformMoveTweener>(target, GetPosition, SetPosition, end, duration);

    /// <summary>World X to <paramref name="end"/>.</summary>
    public static FloatTweener DOMoveX(this Transform target, float end, float duration) => Target(Tweening.Manager.Float(target, GetX, target, SetX, end, duration), target);

    /// <summary>World Y to <paramref name="end"/>.</summary>
    public static FloatTweener DOMoveY(this Transform target, float end, float duration) => Target(Tweening.Manager.Float(target, GetY, target, SetY, end, duration), target);

    /// <summary>World Z to <paramref name="end"/>.</summary>
    public static FloatTweener DOMoveZ(this Transform target, float end, float duration) => Target(Tweening.Manager.Float(target, GetZ, target, SetZ, end, duration), target);

    /// <summary>Local position to <paramref name="end"/>.</summary>
    public static Vector3Tweener DOLocalMove(this Transform target, Vector3 end, float duration) => Vector<TransformLocalMoveTweener>(target, GetLocalPosition, SetLocalPosition, end, duration);

    /// <summary>Local X to <paramref name="end"/>.</summary>
    public static FloatTweener DOLocalMoveX(this Transform target, float end, float duration) => Target(Tweening.Manager.Float(target, GetLocalX, target, SetLocalX, end, duration), target);

    /// <summary>Local Y to <paramref name="end"/>.</summary>
    public static FloatTweener DOLocalMoveY(this Transform target, float end, float duration) => Target(Tweening.Manager.Float(target, GetLocalY, target, SetLocalY, end, duration), target);

    /// <summary>Local Z to <paramref name="end"/>.</summary>
    public static FloatTweener DOLocalMoveZ(this Transform target, float end, float duration) => Target(Tweening.Manager.Float(target, GetLocalZ, target, SetLocalZ, end, duration), target);

    /// <summary>World rotation toward Euler degrees, the way <paramref name="mode"/> says.</summary>
    public static RotationTweener DORotate(this Transform target, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Target(Tweening.Manager.Rotation(target, GetRotation, SetRotation, endEuler, duration, mode), target);

    /// <summary>Local rotation toward Euler degrees, the way <paramref name="mode"/> says.</summary>
    public static RotationTweener DOLocalRotate(this Transform target, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Target(Tweening.Manager.Rotation(target, GetLocalRotation, SetLocalRotation, endEuler, duration, mode), target);

    /// <summary>Local scale to <paramref name="end"/>.</summary>
    public static Vector3Tweener DOScale(this Transform target, Vector3 end, float duration) => Vector<TransformScaleTweener>(target, GetLocalScale, SetLocalScale, end, duration);

    /// <summary>Local scale to <paramref name="end"/> on every axis.</summary>
    public static Vector3Tweener DOScale(this Transform target, float end, float duration) => DOScale(target, new Vector3(end), duration);

    /// <summary>Punches the local position by <paramref name="punch"/> and back.</summary>
    public static PunchTweener DOPunchPosition(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Target(Tweening.Manager.Punch(target, GetLocalPosition, SetLocalPosition, punch, duration, vibrato, elasticity), target);

    /// <summary>Punches the local scale by <paramref name="punch"/> and back.</summary>
    public static PunchTweener DOPunchScale(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Target(Tweening.Manager.Punch(target, GetLocalScale, SetLocalScale, punch, duration, vibrato, elasticity), target);

    /// <summary>Shakes the local position within <paramref name="strength"/>.</summary>
    public static ShakeTweener DOShakePosition(this Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Target(Tweening.Manager.Shake(target, GetLocalPosition, SetLocalPosition, duration, strength, vibrato, randomness, fadeOut), target);

    /// <summary>World position along waypoints from where it is.</summary>
    public static PathTweener DOPath(this Transform target, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear, int resolution = 10) =>
        Target(Tweening.Manager.Path(target, GetPosition, SetPosition, waypoints, duration, pathType, resolution), target);

    /// <summary>Local position along waypoints from where it is.</summary>
    public static PathTweener DOLocalPath(this Transform target, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear, int resolution = 10) =>
        Target(Tweening.Manager.Path(target, GetLocalPosition, SetLocalPosition, waypoints, duration, pathType, resolution), target);

    /// <summary>Turns the target to look along its path, <paramref name="lookAhead"/> of the path ahead (local paths set the local rotation).</summary>
    public static PathTweener SetLookAhead(this PathTweener path, float lookAhead, bool local = true)
    {
        // DOPath and DOLocalPath set the transform as the target, so their tweens pass this test.
        // With a target of another type, or none, the path comes back unchanged and no exception
        // tells the caller.
        if (path.Target is Transform t)
        {
            // The transform is handed over as the context for the callback. The flag only chooses
            // which rotation is written; the points are not converted between local and world
            // space here, so it should agree with the space of the waypoints.
            path.SetLookAt(lookAhead, t, local ? LookAtLocal : LookAtWorld);
        }

        return path;
    }

    /// <summary>
    /// Shared by DOMove, DOLocalMove and DOScale. The type argument decides which property is
    /// written on each update, so it has to match the getter and setter passed with it:
    /// TransformMoveTweener goes with the world position pair, TransformLocalMoveTweener with the
    /// local one.
    /// </summary>
    private static T Vector<T>(Transform target, Func<object?, Vector3> getter, Action<object?, Vector3> setter, Vector3 end, float duration)
        where T : TransformVector3Tweener, new()
    {
        // The tweener comes from the manager rather than from a constructor call, and it knows
        // neither transform nor end value until Setup has run.
        var tween = Tweening.Manager.Create<T>();
        tween.Setup(target, getter, setter, end, duration);
        return Target(tween, target);
    }

    /// <summary>
    /// Returns the same tween under its own type, so that calls such as SetLookAhead can be chained
    /// straight onto DOPath.
    /// </summary>
    private static T Target<T>(T tween, Transform target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }
}
