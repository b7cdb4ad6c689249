using System.Numerics;
using Rookery.Engine.Platform.Scripted;

namespace Rookery.Engine.UI.Events;

/// <summary>
/// Maps a script's design-screen points to the window as the UI canvas maps its design (the design's centre on
/// the window's centre, one design unit a canvas scale factor of pixels), and finds named objects on screen.
/// </summary>
public sealed class CanvasInputTargets : IInputTargets
{
    /// <summary>The design screen scripts point at when no canvas scales to the screen.</summary>
    public static readonly Vector2 DefaultDesign = new(750, 1334);

    /// <inheritdoc/>
    public Vector2 DesignToWindow(Vector2 design)
    {
        var (size, scale, window) = Frame();
        return window / 2f + (design - size / 2f) * scale;
    }

    /// <inheritdoc/>
    public Vector2 WindowToDesign(Vector2 window)
    {
        var (size, scale, w) = Frame();
        return size / 2f + (window - w / 2f) / scale;
    }

    /// <inheritdoc/>
    public bool TryFindCentre(string nameOrPath, out Vector2 window)
    {
        window = default;
        var found = SceneObject.Find(nameOrPath);
        if (found == null || found.Transform is not RectTransform rect)
        {
            return false;
        }

        Canvas.ForceUpdateCanvases();
        Canvas? canvas = null;
        for (var o = found; o != null; o = o.Parent)
        {
            canvas = o.GetComponent<Canvas>() ?? canvas;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        // Screen pixels are y up; for an overlay canvas a UI element's world position is its screen position.
        var screen = canvas?.EventCamera is { } camera ? camera.WorldToScreenPoint(centre) : centre;
        window = new Vector2(screen.X, WindowSize().Y - screen.Y);
        return true;
    }

    /// <inheritdoc/>
    public bool Exists(string nameOrPath) => SceneObject.Find(nameOrPath) != null;

    private static (Vector2 Design, float Scale, Vector2 Window) Frame()
    {
        var window = WindowSize();
        foreach (var c in Canvas.RootCanvases)
        {
            if (c.ScaleMode == CanvasScaleMode.ScaleWithScreenSize && c.ReferenceResolution.X > 0 && c.ReferenceResolution.Y > 0)
            {
                Canvas.ForceUpdateCanvases();
                return (c.ReferenceResolution, c.ScaleFactor, window);
            }
        }

        float fit = window.X > 0 && window.Y > 0 ? MathF.Min(window.X / DefaultDesign.X, window.Y / DefaultDesign.Y) : 1f;
        return (DefaultDesign, fit, window);
    }

    private static Vector2 WindowSize() =>
        World.HasCurrent && World.Current.Backend is { } b ? new Vector2(b.Width, b.Height) : DefaultDesign;
}
