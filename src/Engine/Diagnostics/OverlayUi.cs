using System.Numerics;
using Rookery.Engine.UI;

namespace Rookery.Engine.Diagnostics;

/// <summary>Builds the small code-made overlays of the diagnostics tools: pixel-sized canvases on top of the game's UI.</summary>
internal static class OverlayUi
{
    /// <summary>A screen-space canvas in window pixels, above the game's canvases.</summary>
    public static Canvas Canvas(SceneObject parent, string name, int sortingOrder)
    {
        var obj = Child(parent, name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ConstantScaleFactor = 1f;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rectangle anchored in its parent: anchors, pivot, position and size in pixels.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = Child(parent, name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A filled rectangle.</summary>
    public static Image Panel(RectTransform rt, Color color, bool blocksPointer)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = blocksPointer;
        return image;
    }

    /// <summary>A text filling its rectangle.</summary>
    public static Text Label(RectTransform rt, string content, float size, Color color, TextAnchor alignment)
    {
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button: a filled rectangle with a centred label.</summary>
    public static (Button Button, Text Label) Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Action onClick)
    {
        var rt = Rect(parent, name, anchor, anchor, pivot, position, size);
        Panel(rt, new Color(0.25f, 0.29f, 0.36f, 0.95f), blocksPointer: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var textRect = Rect(rt.SceneObject, "Label", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var text = Label(textRect, label, Math.Min(18f, size.Y * 0.6f), Color.White, TextAnchor.MiddleCenter);
        return (button, text);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.World, name) { Layer = parent.Layer };
        obj.SetParent(parent, worldPositionStays: false);
        return obj;
    }
}
