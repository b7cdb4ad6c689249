using System.Numerics;

namespace Rookery.Engine.UI;

/// <summary>Helpers shared by UI components for their objects' rectangle transforms.</summary>
internal static class RectTransforms
{
    /// <summary>The object's rectangle transform, added in place of a plain one (keeping its position as the anchored position).</summary>
    public static RectTransform Ensure(SceneObject o)
    {
        if (o.Transform is RectTransform rt)
        {
            return rt;
        }

        var position = o.Transform.LocalPosition;
        rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = new Vector2(position.X, position.Y);
        return rt;
    }
}
