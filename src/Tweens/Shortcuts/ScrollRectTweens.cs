using System.Numerics;
using Rookery.Engine.UI;

namespace Rookery.Tweens.Shortcuts;

/// <summary>Tweens of a scroll view's normalised scroll position; each has the scroll view as its target.</summary>
public static class ScrollRectTweens
{
    private static readonly Func<object?, Vector2> GetPosition = static o => ((ScrollRect)o!).NormalizedPosition;
    private static readonly Action<object?, Vector2> SetPosition = static (o, v) => ((ScrollRect)o!).NormalizedPosition = v;

    /// <summary>Normalised scroll position (0..1 on each axis) to <paramref name="end"/>.</summary>
    public static Vector2Tweener DONormalizedPos(this ScrollRect target, Vector2 end, float duration)
    {
        var t = Tweening.Manager.Vector2(target, GetPosition, target, SetPosition, end, duration);
        t.Target = target;
        return t;
    }
}
