using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Engine.UI.Events;

namespace Rookery.Sdk.Ui;

/// <summary>Small builders for the SDK's own screens, drawn over the game with the engine UI.</summary>
internal static class UiKit
{
    /// <summary>Canvases of the SDK draw in front of every game canvas.</summary>
    public const int SdkSortingOrder = 30000;

    /// <summary>A root canvas object kept across scene loads; also makes sure an event system exists.</summary>
    public static Canvas RootCanvas(string name)
    {
        var root = new SceneObject(name);
        root.KeepAcrossSceneLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SdkSortingOrder;
        canvas.ReferenceResolution = new Vector2(750, 1334);
        canvas.MatchWidthOrHeight = 1f;
        // The buttons need an event system; the SDK's own lives on its own root so closing a screen keeps it.
        if (EventSystem.Current == null || EventSystem.Current.IsDestroyed)
        {
            var events = new SceneObject("[BrinSDK] EventSystem");
            events.KeepAcrossSceneLoads();
            events.AddComponent<EventSystem>();
        }

        return canvas;
    }

    /// <summary>An object with a rectangle anchored at the parent's centre.</summary>
    public static RectTransform Rect(string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>An object stretched over the whole parent.</summary>
    public static RectTransform Stretch(string name, SceneObject parent)
    {
        var rt = Rect(name, parent, Vector2.Zero, Vector2.Zero);
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return rt;
    }

    /// <summary>A plain coloured rectangle.</summary>
    public static Image Box(RectTransform rt, Color color)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A label filling its rectangle.</summary>
    public static Text Label(RectTransform rt, string content, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button with a coloured face and a centred label.</summary>
    public static Button Button(string name, SceneObject parent, Vector2 position, Vector2 size, string label, Color face, Color labelColor, Action onClick)
    {
        var rt = Rect(name, parent, position, size);
        var image = Box(rt, face);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Label(Stretch("Label", rt.SceneObject), label, size.Y * 0.42f, labelColor);
        return button;
    }

    /// <summary>The window point (pixels, y down) at the centre of a UI rectangle of an overlay canvas.</summary>
    public static Vector2 WindowCentre(RectTransform rt)
    {
        Canvas.ForceUpdateCanvases();
        var r = rt.Rect;
        var screen = rt.LocalPointToScreenPoint(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), null);
        return new Vector2(screen.X, Screen.Height - screen.Y);
    }
}
