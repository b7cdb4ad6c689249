using System.Numerics;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>
/// The built-in sky a <see cref="CameraClearFlags.Skybox"/> camera paints: by the elevation of the view ray, the
/// ground colour below the horizon, the horizon colour at it and the zenith colour straight up. It is drawn as
/// horizontal bands of the viewport, so a camera's roll does not tilt it.
/// </summary>
public static class Sky
{
    private const int Bands = 24;

    /// <summary>Colour straight up.</summary>
    public static Color Zenith { get; } = new(0.23f, 0.42f, 0.72f);

    /// <summary>Colour at the horizon.</summary>
    public static Color Horizon { get; } = new(0.72f, 0.8f, 0.88f);

    /// <summary>Colour below the horizon.</summary>
    public static Color Ground { get; } = new(0.3f, 0.28f, 0.25f);

    /// <summary>The sky's colour for a view direction.</summary>
    public static Color ColorFor(Vector3 direction)
    {
        float e = Vector3.Normalize(direction).Y;
        return e >= 0 ? Lerp(Horizon, Zenith, MathF.Sqrt(e)) : Lerp(Horizon, Ground, MathF.Min(1f, -e * 5f));
    }

    /// <summary>Adds the bands covering <paramref name="viewport"/> (window pixels, y down) as the camera sees the sky.</summary>
    internal static void AddBands(Camera camera, RectF viewport, List<Vertex> into)
    {
        int height = Camera.PixelHeight;
        float cx = viewport.X + viewport.Width / 2;
        Color above = default;
        for (int i = 0; i <= Bands; i++)
        {
            float y = viewport.Y + viewport.Height * i / Bands;
            // Screen points are y up.
            var color = ColorFor(camera.ScreenPointToRay(new Vector2(cx, height - y)).Direction);
            if (i > 0)
            {
                float top = viewport.Y + viewport.Height * (i - 1) / Bands;
                into.Add(new Vertex(new Vector2(viewport.X, top), Vector2.Zero, above));
                into.Add(new Vertex(new Vector2(viewport.X, y), Vector2.Zero, color));
                into.Add(new Vertex(new Vector2(viewport.XMax, y), Vector2.Zero, color));
                into.Add(new Vertex(new Vector2(viewport.XMax, top), Vector2.Zero, above));
            }

            above = color;
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R * (1 - t) + b.R * t, a.G * (1 - t) + b.G * t, a.B * (1 - t) + b.B * t, a.A * (1 - t) + b.A * t);
}
