using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Logging;

namespace Rookery.Tweens.Shortcuts;

/// <summary>
/// The engine's entry to the tween library: the one manager (run by <see cref="TweenRunner"/>), tweens of any
/// value through a getter and a setter, sequences, and kill/complete/pause/play by target or id.
/// </summary>
/// <remarks>
/// The manager drops tweens on destroyed engine objects, drops tweens whose callback's owner was disposed
/// (a closed script state) without a word, and logs every other callback error as an error line.
/// </remarks>
public static class Tweening
{
    static Tweening()
    {
        Manager = new TweenManager();
        Install(Manager);
    }

    /// <summary>The manager every shortcut uses.</summary>
    public static TweenManager Manager { get; }

    /// <summary>The ease of tweens built from now on where none is set.</summary>
    public static Ease DefaultEase
    {
        get => Manager.DefaultEase;
        set => Manager.DefaultEase = value;
    }

    /// <summary>Whether tweens built from now on are killed once complete.</summary>
    public static bool DefaultAutoKill
    {
        get => Manager.DefaultAutoKill;
        set => Manager.DefaultAutoKill = value;
    }

    /// <summary>Tweens held by the manager.</summary>
    public static int ActiveCount => Manager.ActiveCount;

    /// <summary>Sets up a manager for the engine: target liveness, stale callbacks, error lines, the runner.</summary>
    public static void Install(TweenManager manager)
    {
        manager.TargetLiveness = static o => o is not EngineObject { IsDestroyed: true };
        // Only a destroy makes an engine object dead, so the manager asks about targets only after one.
        manager.NotesTargetDeaths = true;
        EngineObject.AnyDestroyed += manager.NoteTargetDeath;
        manager.IsStaleCallbackError = static e => e is ObjectDisposedException;
        manager.CallbackError = static (t, e) => Log.Error("[Tween] callback failed: " + e.Message);
        manager.DriverNeeded = static () => TweenRunner.Ensure();
    }

    /// <summary>A tween of a float from <paramref name="getter"/>'s value to <paramref name="end"/>, written through <paramref name="setter"/>.</summary>
    public static FloatTweener To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Manager.Float(getter, static o => ((Func<float>)o!)(), setter, static (o, v) => ((Action<float>)o!)(v), end, duration);

    /// <summary>A tween of a Vector2 through a getter and a setter.</summary>
    public static Vector2Tweener ToVector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Manager.Vector2(getter, static o => ((Func<Vector2>)o!)(), setter, static (o, v) => ((Action<Vector2>)o!)(v), end, duration);

    /// <summary>A tween of a Vector3 through a getter and a setter.</summary>
    public static Vector3Tweener ToVector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Manager.Vector3(getter, static o => ((Func<Vector3>)o!)(), setter, static (o, v) => ((Action<Vector3>)o!)(v), end, duration);

    /// <summary>A tween of a colour through a getter and a setter.</summary>
    public static Vector4Tweener ToColor(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Manager.Vector4(getter, static o => ColorTweens.ToVector(((Func<Color>)o!)()), setter, static (o, v) => ((Action<Color>)o!)(ColorTweens.ToColor(v)), ColorTweens.ToVector(end), duration);

    /// <summary>A tween of a rectangle (position and size together) through a getter and a setter.</summary>
    public static Vector4Tweener ToRect(Func<RectF> getter, Action<RectF> setter, RectF end, float duration) =>
        Manager.Vector4(getter, static o => RectToVector(((Func<RectF>)o!)()), setter, static (o, v) => ((Action<RectF>)o!)(VectorToRect(v)), RectToVector(end), duration);

    /// <summary>A tween of a text through a getter and a setter, letter by letter; with <paramref name="richText"/> tags are honoured.</summary>
    public static TextTweener ToText(Func<string> getter, Action<string> setter, string end, float duration, bool richText = true) =>
        Manager.Text(Tuple.Create(getter, setter), static o => ((Tuple<Func<string>, Action<string>>)o!).Item1(), static (o, v) => ((Tuple<Func<string>, Action<string>>)o!).Item2(v), end, duration, richText);

    /// <summary>A tween of a rotation through a getter and a setter, toward Euler degrees the way <paramref name="mode"/> says.</summary>
    public static RotationTweener ToRotation(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Manager.Rotation(Tuple.Create(getter, setter), static o => ((Tuple<Func<Quaternion>, Action<Quaternion>>)o!).Item1(), static (o, q) => ((Tuple<Func<Quaternion>, Action<Quaternion>>)o!).Item2(q), endEuler, duration, mode);

    /// <summary>An empty sequence.</summary>
    public static Sequence Sequence() => Manager.Sequence();

    /// <summary>Kills the tweens with this target or id; with <paramref name="complete"/> they complete first. Returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => Manager.Kill(targetOrId, complete);

    /// <summary>Completes the tweens with this target or id.</summary>
    public static int Complete(object targetOrId) => Manager.Complete(targetOrId);

    /// <summary>Pauses the tweens with this target or id.</summary>
    public static int Pause(object targetOrId) => Manager.Pause(targetOrId);

    /// <summary>Plays the tweens with this target or id.</summary>
    public static int Play(object targetOrId) => Manager.Play(targetOrId);

    /// <summary>Restarts the tweens with this target or id.</summary>
    public static int Restart(object targetOrId) => Manager.Restart(targetOrId);

    /// <summary>Kills every tween.</summary>
    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    /// <summary>True when a tween has this target or id.</summary>
    public static bool IsTweening(object targetOrId) => Manager.IsTweening(targetOrId);

    private static Vector4 RectToVector(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static RectF VectorToRect(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
