using System.Globalization;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.UI;
using Rookery.Lua;
using Rookery.Tweens;
using Rookery.Tweens.Shortcuts;

namespace Rookery.Runtime.Anim;

/// <summary>
/// Tween shortcuts for the scripts: each member starts a tween (a few a short chain) through the tween library
/// and calls the script back when it completes, with the target and a tag. The only state is the id counter
/// of the id-returning members, which the game's restart keeps.
/// </summary>
[LuaExport("TweenUtils")]
public static class TweenUtils
{
    private static readonly Func<object?, Vector2> GetAnchored = static o => ((RectTransform)o!).AnchoredPosition;
    private static readonly Action<object?, Vector2> SetAnchored = static (o, v) => ((RectTransform)o!).AnchoredPosition = v;
    private static readonly Func<object?, Vector2> GetSize = static o => ((RectTransform)o!).SizeDelta;
    private static readonly Action<object?, Vector2> SetSize = static (o, v) => ((RectTransform)o!).SizeDelta = v;
    private static readonly Func<object?, Vector3> GetLocal = static o => ((Transform)o!).LocalPosition;
    private static readonly Action<object?, Vector3> SetLocal = static (o, v) => ((Transform)o!).LocalPosition = v;
    private static readonly Func<object?, Vector2> GetScroll = static o => ((ScrollRect)o!).NormalizedPosition;
    private static readonly Action<object?, Vector2> SetScroll = static (o, v) => ((ScrollRect)o!).NormalizedPosition = v;

    private static uint id;

    /// <summary>The last id handed out (0 before the first).</summary>
    internal static uint LastId => id;

    /// <summary>Local position to <paramref name="to"/>; calls back (target, "DOMOVE").</summary>
    public static void DOMoveTo(Transform target, Vector3 to, float duration, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Once(target.DOLocalMove(to, duration), target, onComplete, ease, "DOMOVE");

    /// <summary>World position to <paramref name="to"/>; calls back (target, "DOMove").</summary>
    public static void DOMove(Transform target, Vector3 to, float duration, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Once(target.DOMove(to, duration), target, onComplete, ease, "DOMove");

    /// <summary>Local position to <paramref name="to"/>; calls back (target, "DOLocalMove").</summary>
    public static void DOLocalMove(Transform target, Vector3 to, float duration, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Once(target.DOLocalMove(to, duration), target, onComplete, ease, "DOLocalMove");

    /// <summary>World position to <paramref name="to"/> at <paramref name="speed"/> units a second; calls back (target, "DOMoveBySpeed").</summary>
    public static void DOMoveBySpeed(Transform target, Vector3 to, float speed, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Once(target.DOMove(to, speed).SetSpeedBased(), target, onComplete, ease, "DOMoveBySpeed");

    /// <summary>World Y to <paramref name="to"/>; calls back (target, "DOMoveY").</summary>
    public static void DOMoveY(Transform target, float to, float duration, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Once(target.DOMoveY(to, duration), target, onComplete, ease, "DOMoveY");

    /// <summary>Local Y to <paramref name="to"/>; calls back (target, "DOMoveY").</summary>
    public static void DOLocalMoveY(Transform target, float to, float duration, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Once(target.DOLocalMoveY(to, duration), target, onComplete, ease, "DOMoveY");

    /// <summary>Local X to <paramref name="to"/>; calls back (target, "DOLocalMoveX").</summary>
    public static void DOLocalMoveX(Transform target, float to, float duration, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Once(target.DOLocalMoveX(to, duration), target, onComplete, ease, "DOLocalMoveX");

    /// <summary>World Y to <paramref name="to"/>, <paramref name="loop"/> yoyo loops; calls back (target, "DOMoveYLoopYoyo").</summary>
    public static void DOMoveYLoopYoyo(Transform target, float to, float duration, int loop = 0, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Looped(target.DOMoveY(to, duration), target, loop, LoopType.Yoyo, onComplete, ease, "DOMoveYLoopYoyo");

    /// <summary>Local Y to <paramref name="to"/>, yoyo loops; calls back (target, "DOMoveYLoopYoyo").</summary>
    public static void DOLocalMoveYLoopYoyo(Transform target, float to, float duration, int loop = 0, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Looped(target.DOLocalMoveY(to, duration), target, loop, LoopType.Yoyo, onComplete, ease, "DOMoveYLoopYoyo");

    /// <summary>World position to <paramref name="to"/>, yoyo loops; calls back (target, "DOMoveYLoopYoyo").</summary>
    public static void DOMoveLoopYoyo(Transform target, Vector3 to, float duration, int loop = 0, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Looped(target.DOMove(to, duration), target, loop, LoopType.Yoyo, onComplete, ease, "DOMoveYLoopYoyo");

    /// <summary>Local position to <paramref name="to"/>, yoyo loops; calls back (target, "DOMoveYLoopYoyo").</summary>
    public static void DOLocalMoveLoopYoyo(Transform target, Vector3 to, float duration, int loop = 0, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Looped(target.DOLocalMove(to, duration), target, loop, LoopType.Yoyo, onComplete, ease, "DOMoveYLoopYoyo");

    /// <summary>World rotation to Euler <paramref name="to"/> the shortest way, once (the loop count is accepted and not applied); calls back (target, "DORotate").</summary>
    public static void DORotate(Transform target, Vector3 to, float duration, LuaFunction? onComplete = null, int loop = 0, Ease ease = Ease.Linear)
    {
        _ = loop;
        Library(target.DORotate(to, duration, RotateMode.Fast).SetEase(ease), target, onComplete, "DORotate");
    }

    /// <summary>World rotation to Euler <paramref name="to"/> the shortest way, yoyo loops; calls back (target, "DORotateLoopYoyo").</summary>
    public static void DORotateLoopYoyo(Transform target, Vector3 to, float duration, int loop = 0, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Looped(target.DORotate(to, duration, RotateMode.Fast), target, loop, LoopType.Yoyo, onComplete, ease, "DORotateLoopYoyo");

    /// <summary>Adds Euler <paramref name="to"/> to the local rotation, about the world axes; calls back (target, "DoLocalRotate").</summary>
    public static void DoLocalRotate(Transform target, Vector3 to, float duration, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Library(target.DOLocalRotate(to, duration, RotateMode.WorldAxisAdd).SetEase(ease), target, onComplete, "DoLocalRotate");

    /// <summary>Holds the local position half a second, then sinks 2 units in a second, then calls back with no arguments.</summary>
    public static void DeathAni(Transform target, LuaFunction? onComplete = null)
    {
        var capture = new TweenCapture(target, onComplete);
        var hold = target.DOLocalMove(target.LocalPosition, 0.5f).SetEase(Ease.Linear).SetAutoKill(true);
        capture.Tween = hold;
        hold.OnComplete(() =>
        {
            capture.Tween?.Kill();
            var p = target.LocalPosition;
            var sink = target.DOLocalMove(new Vector3(p.X, p.Y - 2f, p.Z), 1.0f).SetEase(Ease.Linear).SetAutoKill(true);
            capture.Tween = sink;
            sink.OnComplete(() =>
            {
                capture.Tween?.Kill();
                capture.Call();
            });
        });
    }

    /// <summary>Graphic colour to <paramref name="to"/>; calls back (target, "DOColor").</summary>
    public static void DOColor(Graphic target, Color to, float duration, LuaFunction? onComplete = null) =>
        Explicit(target.DOColor(to, duration), target, onComplete, "DOColor");

    /// <summary>Graphic colour to <paramref name="to"/>, yoyo loops; calls back (target, "DOColorLoopYoyo").</summary>
    public static void DOColorLoopYoyo(Graphic target, Color to, float duration, int loop = 0, LuaFunction? onComplete = null) =>
        Library(target.DOColor(to, duration).SetLoops(loop, LoopType.Yoyo), target, onComplete, "DOColorLoopYoyo");

    /// <summary>Graphic alpha to <paramref name="to"/> (the colour read now, its alpha replaced); calls back (target, "DOColor").</summary>
    public static void DOAlpha(Graphic target, float to, float duration, LuaFunction? onComplete = null)
    {
        var c = target.Color;
        DOColor(target, new Color(c.R, c.G, c.B, to), duration, onComplete);
    }

    /// <summary>Graphic alpha to <paramref name="to"/>, yoyo loops; calls back (target, "DOColorLoopYoyo").</summary>
    public static void DOAlphaLoopYoyo(Graphic target, float to, float duration, int loop = 0, LuaFunction? onComplete = null)
    {
        var c = target.Color;
        DOColorLoopYoyo(target, new Color(c.R, c.G, c.B, to), duration, loop, onComplete);
    }

    /// <summary><see cref="DOAlpha"/> on every UI graphic of the object and its active descendants; only the first calls back.</summary>
    public static void DOAllAlpha(Transform target, float to, float duration, LuaFunction? onComplete = null)
    {
        var graphics = target.SceneObject.GetComponentsInChildren<Graphic>();
        for (int i = 0; i < graphics.Count; i++)
        {
            DOAlpha(graphics[i], to, duration, i == 0 ? onComplete : null);
        }
    }

    /// <summary>Anchored position to <paramref name="end"/> (no target: kill by target does not reach it); calls back (target, "UIDOMoveTo").</summary>
    public static void UIDOMoveTo(RectTransform target, Vector2 end, float duration, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Explicit(Tweening.Manager.Vector2(target, GetAnchored, target, SetAnchored, end, duration).SetEase(ease), target, onComplete, "UIDOMoveTo");

    /// <summary>Anchored position to <paramref name="end"/>, yoyo loops; returns the tween; calls back (target, "UIDOMoveToLoopYoyo").</summary>
    public static Tween UIDOMoveToLoopYoyo(RectTransform target, Vector2 end, float duration, int loop = 0, LuaFunction? onComplete = null) =>
        Library(Tweening.Manager.Vector2(target, GetAnchored, target, SetAnchored, end, duration).SetLoops(loop, LoopType.Yoyo), target, onComplete, "UIDOMoveToLoopYoyo");

    /// <summary>Anchored position to <paramref name="end"/>, restart loops; returns the tween; calls back (target, "UIDOMoveToLoopYoyo").</summary>
    public static Tween UIDOMoveToLoopRestart(RectTransform target, Vector2 end, float duration, int loop = 0, LuaFunction? onComplete = null) =>
        Library(Tweening.Manager.Vector2(target, GetAnchored, target, SetAnchored, end, duration).SetLoops(loop, LoopType.Restart), target, onComplete, "UIDOMoveToLoopYoyo");

    /// <summary>Uniform scale to <paramref name="end"/>, yoyo loops; calls back (target, "UIDOScaleTo").</summary>
    public static void UIDOScaleTo(Transform target, float end, float duration, int loop = 0, LuaFunction? onComplete = null) =>
        Library(target.DOScale(end, duration).SetLoops(loop, LoopType.Yoyo), target, onComplete, "UIDOScaleTo");

    /// <summary>Uniform scale to <paramref name="end"/> (every transform, UI rectangles included); calls back (target, "DOScale").</summary>
    public static void DOScale(Transform target, float end, float duration, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Once(target.DOScale(end, duration), target, onComplete, ease, "DOScale");

    /// <summary>Uniform scale to <paramref name="end"/>, yoyo loops; calls back (target, "DOScale").</summary>
    public static void DOScaleLoopYoyo(Transform target, float end, float duration, int loop = 0, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Looped(target.DOScale(end, duration), target, loop, LoopType.Yoyo, onComplete, ease, "DOScale");

    /// <summary>Scale per axis to <paramref name="end"/>; calls back (target, "DOScale").</summary>
    public static void DOScaleV3(Transform target, Vector3 end, float duration, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Once(target.DOScale(end, duration), target, onComplete, ease, "DOScale");

    /// <summary>Scale per axis to <paramref name="end"/>, yoyo loops; calls back (target, "DOScaleV3LoopYoyo").</summary>
    public static void DOScaleV3LoopYoyo(Transform target, Vector3 end, float duration, int loop = 0, LuaFunction? onComplete = null, Ease ease = Ease.Linear) =>
        Looped(target.DOScale(end, duration), target, loop, LoopType.Yoyo, onComplete, ease, "DOScaleV3LoopYoyo");

    /// <summary>Rectangle size to <paramref name="end"/>, yoyo loops (no target); returns the tween; calls back (target, "UIDOSizeDeltaTo").</summary>
    public static Tween UIDOSizeDeltaTo(RectTransform target, Vector2 end, float duration, int loop = 0, LuaFunction? onComplete = null) =>
        Library(Tweening.Manager.Vector2(target, GetSize, target, SetSize, end, duration).SetLoops(loop, LoopType.Yoyo), target, onComplete, "UIDOSizeDeltaTo");

    /// <summary>Normalised scroll position to <paramref name="pos"/> (no target); calls back (target, "UIScrollRectTo").</summary>
    public static void UIScrollRectTo(ScrollRect target, Vector2 pos, float duration, LuaFunction? onComplete = null) =>
        Explicit(Tweening.Manager.Vector2(target, GetScroll, target, SetScroll, pos, duration), target, onComplete, "UIScrollRectTo");

    /// <summary>Local position to <paramref name="pos"/> (no target), in-sine when <paramref name="type"/> is 1, else linear; calls back (target, "UIRectTransTo").</summary>
    public static void UIRectTransTo(RectTransform target, Vector3 pos, float duration, int type = 1, LuaFunction? onComplete = null) =>
        Explicit(Tweening.Manager.Vector3(target, GetLocal, target, SetLocal, pos, duration).SetEase(type == 1 ? Ease.InSine : Ease.Linear), target, onComplete, "UIRectTransTo");

    /// <summary>Kills the tweens whose target or id is <paramref name="go"/> (a scene object stands for its transform); with <paramref name="complete"/> they complete first.</summary>
    public static void Kill(object go, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(go);
        Tweening.Kill(go is SceneObject obj ? obj.Transform : go, complete);
    }

    /// <summary>Sets the local position to <paramref name="from"/>, punches up 60 units, then hops to <paramref name="to"/>'s x and y; calls back with no arguments 1.5 s after the call.</summary>
    public static void DOLocalJumpFromTo(Transform target, Vector3 from, Vector3 to, LuaFunction? onComplete = null, bool up = true)
    {
        const float height = 60f;
        var capture = new TweenCapture(target, onComplete);
        target.LocalPosition = from;
        target.DOPunchPosition(new Vector3(0, height, 0), 0.6f, 3, 1f).SetAutoKill(true).OnComplete(() =>
        {
            float peak = from.Y + (up ? height : -height);
            target.DOLocalMoveY(peak, 0.12f).SetEase(Ease.Linear).SetDelay(0.3f).SetAutoKill(true).OnComplete(() =>
                target.DOLocalMoveY(to.Y, 0.6f - 0.12f).SetEase(Ease.Linear).SetAutoKill(true));
            target.DOLocalMoveX(to.X, 0.6f).SetEase(Ease.Linear).SetDelay(0.3f).SetAutoKill(true).OnComplete(capture.Call);
        });
    }

    /// <summary>
    /// Local position along the path of ⌊n/3⌋ points from <paramref name="points"/>, in the fixed step, incremental
    /// loops; jumps to <paramref name="used"/> seconds when that lies inside the duration. Returns the tween id.
    /// </summary>
    public static string DOPath(Transform target, float[] points, float duration, PathType pathType, bool autoRotation, bool closePath, int loops, LuaFunction? onComplete = null, float used = 0f)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 3)
        {
            // No waypoint at all: nothing to follow from the current position.
            throw new ArgumentException($"DOPath needs at least 3 numbers (one waypoint), got {points.Length}");
        }

        var waypoints = new Vector3[points.Length / 3];
        for (int k = 0; k < waypoints.Length; k++)
        {
            waypoints[k] = new Vector3(points[3 * k], points[3 * k + 1], points[3 * k + 2]);
        }

        var path = target.DOLocalPath(waypoints, duration, pathType, 10).SetClosed(closePath);
        path.SetUpdate(UpdateType.Fixed);
        if (autoRotation)
        {
            path.SetLookAhead(0.01f);
        }

        string tweenId = NextId();
        path.SetEase(Ease.Linear).SetLoops(loops, LoopType.Incremental).SetId(tweenId).SetAutoKill(true);
        if (used > 0f && used < duration)
        {
            path.Goto(used, true);
        }

        var capture = new TweenCapture(target, onComplete) { Tween = path };
        path.OnComplete(() =>
        {
            capture.Tween!.Kill();
            capture.Call("DOPATH");
        });
        return tweenId;
    }

    /// <summary>Local rotation to Euler <paramref name="end"/>, past 360 degrees allowed, incremental loops, from <paramref name="used"/> seconds on. Returns the tween id.</summary>
    public static string DORotate(Transform target, Vector3 end, float duration, int loops, LuaFunction? onComplete = null, float used = 0f)
    {
        string tweenId = NextId();
        var tween = target.DOLocalRotate(end, duration, RotateMode.FastBeyond360);
        tween.SetEase(Ease.Linear).SetLoops(loops, LoopType.Incremental).SetId(tweenId).SetAutoKill(true);
        var capture = new TweenCapture(target, onComplete) { Tween = tween };
        tween.OnComplete(() =>
        {
            if (capture.IsLive)
            {
                capture.Tween!.Kill();
                capture.Call("DOPATH");
            }
        });
        tween.Goto(used, true);
        return tweenId;
    }

    /// <summary>World position to <paramref name="to"/> with <paramref name="ease"/>; returns the tween id; calls back (target, "DOMOVE").</summary>
    public static string DOMoveToGlobal(Transform target, Vector3 to, float duration, Ease ease, LuaFunction? onComplete = null)
    {
        string tweenId = NextId();
        var tween = target.DOMove(to, duration);
        tween.SetEase(ease).SetId(tweenId).SetAutoKill(true);
        var capture = new TweenCapture(target, onComplete) { Tween = tween };
        tween.OnComplete(() =>
        {
            capture.Tween!.Kill();
            capture.Call("DOMOVE");
        });
        return tweenId;
    }

    /// <summary>Anchored X to <paramref name="endVal"/>; returns the tween; calls back with no arguments.</summary>
    public static Tween DOAnchorPosX(RectTransform trans, float endVal, float duration, LuaFunction? completeCB) =>
        Plain(trans.DOAnchorPosX(endVal, duration), trans, completeCB);

    /// <summary>Anchored Y to <paramref name="endVal"/>; returns the tween; calls back with no arguments.</summary>
    public static Tween DOAnchorPosY(RectTransform trans, float endVal, float duration, LuaFunction? completeCB) =>
        Plain(trans.DOAnchorPosY(endVal, duration), trans, completeCB);

    /// <summary>Volume to <paramref name="toVal"/>; returns the tween; calls back with no arguments.</summary>
    public static Tween DOFade(SoundSource source, float toVal, float fadeTime, LuaFunction? onCompleteFunc) =>
        Plain(source.DOFade(toVal, fadeTime), source, onCompleteFunc);

    /// <summary>Image alpha to <paramref name="toVal"/>; returns the tween; calls back with no arguments.</summary>
    public static Tween DOColorFade(Image graphic, float toVal, float fadeTime, LuaFunction? onCompleteFunc) =>
        Plain(graphic.DOFade(toVal, fadeTime), graphic, onCompleteFunc);

    /// <summary>UI form of DOScale: uniform scale of a rectangle, returning the tween.</summary>
    /// <remarks>
    /// Every call that fits both forms takes the general form, and every call of this one fits the general form,
    /// so scripts never reach it; the binding would rank this one higher for four arguments, hence it is hidden.
    /// </remarks>
    [LuaHide]
    public static Tween DOScale(RectTransform trans, float endVal, float duration, LuaFunction? completeCB) =>
        Plain(trans.DOScale(endVal, duration), trans, completeCB);

    /// <summary>The text to <paramref name="endVal"/> letter by letter, rich-text tags honoured; returns the tween; calls back with no arguments.</summary>
    public static Tween DOText(Text text, string endVal, float duration, LuaFunction? completeCB) =>
        Plain(text.DOText(endVal, duration, richText: true), text, completeCB);

    private static string NextId()
    {
        id++;
        return id.ToString(CultureInfo.InvariantCulture);
    }

    // Once, with the ease given and the kill at completion set explicitly.
    private static void Once(Tween tween, object target, LuaFunction? onComplete, Ease ease, string tag) =>
        Explicit(tween.SetEase(ease), target, onComplete, tag);

    private static void Looped(Tween tween, object target, int loop, LoopType type, LuaFunction? onComplete, Ease ease, string tag) =>
        Library(tween.SetLoops(loop, type).SetEase(ease), target, onComplete, tag);

    private static void Explicit(Tween tween, object target, LuaFunction? onComplete, string tag) =>
        Library(tween.SetAutoKill(true), target, onComplete, tag);

    private static Tween Library(Tween tween, object target, LuaFunction? onComplete, string tag)
    {
        var capture = new TweenCapture(target, onComplete);
        tween.OnComplete(() => capture.Call(tag));
        return tween;
    }

    private static Tween Plain(Tween tween, object target, LuaFunction? onComplete)
    {
        var capture = new TweenCapture(target, onComplete);
        tween.OnComplete(capture.Call);
        return tween;
    }
}
