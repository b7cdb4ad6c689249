using System.Numerics;
using Rookery.Engine.UI;

namespace Rookery.Tweens.Shortcuts;

/// <summary>Tweens of a layout group's padding (the rectangle's offsets on its four sides); each has the padding as its target.</summary>
public static class PaddingTweens
{
    private static readonly Func<object?, Vector4> GetSides = static o => { var p = (Padding)o!; return new Vector4(p.Left, p.Right, p.Top, p.Bottom); };
    private static readonly Action<object?, Vector4> SetSides = static (o, v) =>
    {
        var p = (Padding)o!;
        p.Left = v.X;
        p.Right = v.Y;
        p.Top = v.Z;
        p.Bottom = v.W;
    };

    /// <summary>The four sides to the given values.</summary>
    public static Vector4Tweener DOPadding(this Padding target, float left, float right, float top, float bottom, float duration)
    {
        var t = Tweening.Manager.Vector4(target, GetSides, target, SetSides, new Vector4(left, right, top, bottom), duration);
        t.Target = target;
        return t;
    }
}
