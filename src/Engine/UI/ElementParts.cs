namespace Rookery.Engine.UI;

/// <summary>
/// The components of one UI object that decide how a canvas lays it out and draws it, found in one pass over its
/// components (the transform, always first, is skipped; destroyed components are not counted).
/// </summary>
internal readonly struct ElementParts
{
    /// <summary>The first graphic.</summary>
    public readonly Graphic? Graphic;

    /// <summary>The last mask.</summary>
    public readonly RectMask? Mask;

    /// <summary>The first layout group.</summary>
    public readonly LayoutGroup? Layout;

    /// <summary>Whether any of its masks is active and enabled.</summary>
    public readonly bool HasActiveMask;

    /// <summary>Whether it holds a canvas of its own.</summary>
    public readonly bool HasCanvas;

    private ElementParts(Graphic? graphic, RectMask? mask, LayoutGroup? layout, bool hasActiveMask, bool hasCanvas)
    {
        Graphic = graphic;
        Mask = mask;
        Layout = layout;
        HasActiveMask = hasActiveMask;
        HasCanvas = hasCanvas;
    }

    public static ElementParts Of(SceneObject o)
    {
        Graphic? graphic = null;
        RectMask? mask = null;
        LayoutGroup? layout = null;
        bool activeMask = false, canvas = false;
        var components = o.ComponentList;
        for (int i = 1; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            switch (c)
            {
                case Graphic g when graphic == null:
                    graphic = g;
                    break;
                case RectMask m:
                    mask = m;
                    activeMask |= m.IsActiveAndEnabled;
                    break;
                case LayoutGroup l when layout == null:
                    layout = l;
                    break;
                case Canvas:
                    canvas = true;
                    break;
            }
        }

        return new ElementParts(graphic, mask, layout, activeMask, canvas);
    }
}
