using System.Numerics;
using Rookery.Engine.UI;

namespace Rookery.Tweens.Shortcuts;

/// <summary>Tweens of a UI graphic's colour and alpha (images included); each has the graphic as its target.</summary>
public static class GraphicTweens
{
    private static readonly Func<object?, Vector4> GetColor = static o => ColorTweens.ToVector(((Graphic)o!).Color);
    private static readonly Action<object?, Vector4> SetColor = static (o, v) => ((Graphic)o!).Color = ColorTweens.ToColor(v);
    private static readonly Func<object?, float> GetAlpha = static o => ((Graphic)o!).Color.A;
    private static readonly Action<object?, float> SetAlpha = static (o, a) => { var g = (Graphic)o!; g.Color = g.Color with { A = a }; };

    /// <summary>Colour to <paramref name="end"/>.</summary>
    public static Vector4Tweener DOColor(this Graphic target, Rookery.Engine.Color end, float duration)
    {
        var t = Tweening.Manager.Vector4(target, GetColor, target, SetColor, ColorTweens.ToVector(end), duration);
        t.Target = target;
        return t;
    }

    /// <summary>Alpha to <paramref name="end"/>, the other channels left alone.</summary>
    public static FloatTweener DOFade(this Graphic target, float end, float duration)
    {
        var t = Tweening.Manager.Float(target, GetAlpha, target, SetAlpha, end, duration);
        t.Target = target;
        return t;
    }
}
