/*
 * Starts tweens that move or resize a UI rectangle, as a whole vector or along one axis. Static
 * delegates read and write the rectangle, which reaches them as the context object, so no closure
 * is needed per call. The public methods hand these delegates to the shared manager and pass the
 * new tween through Target, which records the rectangle on it.
 */
using System.Numerics;
using Rookery.Engine.UI;

namespace Rookery.Tweens.Shortcuts;

/// <summary>Tweens of a UI rectangle's anchored position and size; each has the rectangle as its target.</summary>
public static class RectTransformTweens
{
    private static readonly Func<object?, Vector2> GetAnchored = static o => ((RectTransform)o!).AnchoredPosition;
    private static readonly Action<object?, Vector2> SetAnchored = static (o, v) => ((RectTransform)o!).AnchoredPosition = v;
    private static readonly Func<object?, float> GetAnchoredX = static o => ((RectTransform)o!).AnchoredPosition.X;
    /// <summary>
    /// Y is read afresh at each write, so a tween of Y running at the same time keeps its progress:
    /// writing 5 over (2, 7) gives (5, 7).
    /// </summary>
    private static readonly Action<object?, float> SetAnchoredX = static (o, v) => { var r = (RectTransform)o!; r.AnchoredPosition = new Vector2(v, r.AnchoredPosition.Y); };
    private static readonly Func<object?, float> GetAnchoredY = static o => ((RectTransform)o!).AnchoredPosition.Y;
    /// <summary>
    /// Keeps the current X in the same way, so the two axes can run with different durations.
    /// </summary>
    private static readonly Action<object?, float> SetAnchoredY = static (o, v) => { var r = (RectTransform)o!; r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, v); };
    private static readonly Func<object?, Vector2> GetSize = static o => ((RectTransform)o!).SizeDelta;
    private static readonly Action<object?, Vector2> SetSize = static (o, v) => ((RectTransform)o!).SizeDelta = v;

    /// <summary>Anchored position to <paramref name="end"/>.</summary>
    public static Vector2Tweener DOAnchorPos(this RectTransform target, Vector2 end, float duration) => Target(Tweening.Manager.Vector2(target, GetAnchored, target, SetAnchored, end, duration), target);

    /// <summary>Anchored X to <paramref name="end"/>.</summary>
    public static FloatTweener DOAnchorPosX(this RectTransform target, float end, float duration) => Target(Tweening.Manager.Float(target, GetAnchoredX, target, SetAnchoredX, end, duration), target);

    /// <summary>Anchored Y to <paramref name="end"/>.</summary>
    public static FloatTweener DOAnchorPosY(this RectTransform target, float end, float duration) => Target(Tweening.Manager.Float(target, GetAnchoredY, target, SetAnchoredY, end, duration), target);

    /// <summary>Size to <paramref name="end"/>.</summary>
    public static Vector2Tweener DOSizeDelta(this RectTransform target, Vector2 end, float duration) => Target(Tweening.Manager.Vector2(target, GetSize, target, SetSize, end, duration), target);

    /// <summary>
    /// Generic so that the caller gets the concrete tweener type back and can go on chaining its
    /// own methods.
    /// </summary>
    private static T Target<T>(T tween, RectTransform target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }
}
