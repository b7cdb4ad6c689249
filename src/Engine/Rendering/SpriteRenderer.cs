using System.Numerics;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>A sprite drawn as a quad in the world (100 sprite pixels per world unit), with a tint and flips.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>Sprite pixels per world unit.</summary>
    public const float PixelsPerUnit = 100f;

    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX;
    private bool _flipY;

    /// <summary>The sprite drawn, or none.</summary>
    public Sprite? Sprite { get => _sprite; set => Set(ref _sprite, value); }

    /// <summary>Tint multiplied into the sprite.</summary>
    public Color Color { get => _color; set => Set(ref _color, value); }

    /// <summary>Mirrors the sprite horizontally.</summary>
    public bool FlipX { get => _flipX; set => Set(ref _flipX, value); }

    /// <summary>Mirrors the sprite vertically.</summary>
    public bool FlipY { get => _flipY; set => Set(ref _flipY, value); }

    internal override bool BuildQuads(in CameraView view, List<Vertex> into, out ITexture? texture)
    {
        texture = Sprite?.Texture;
        if (Sprite == null)
        {
            return false;
        }

        var size = Sprite.Size / PixelsPerUnit;
        var min = -Sprite.Pivot * size;
        var max = min + size;
        var m = Transform.LocalToWorldMatrix;
        // Texture v runs down the image; the quad's top edge shows the sprite rect's top.
        float tw = texture?.Width ?? 1, th = texture?.Height ?? 1;
        var r = Sprite.Rect;
        float u0 = r.X / tw, u1 = (r.X + r.Width) / tw, v0 = r.Y / th, v1 = (r.Y + r.Height) / th;
        if (FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (FlipY)
        {
            (v0, v1) = (v1, v0);
        }

        return Quad(view, m, new Vector2(min.X, max.Y), new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), new Vector2(max.X, max.Y),
            new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), Color, into, this);
    }

    internal static bool Quad(in CameraView view, in Matrix4x4 m, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr, Color color, List<Vertex> into, SpriteRenderer? lift = null)
    {
        // One product per renderer, then one per corner straight from local space to the screen.
        var toScreen = m * view.ToScreen;
        if (!view.Project(new Vector3(tl, 0), toScreen, out var a)
            || !view.Project(new Vector3(bl, 0), toScreen, out var b)
            || !view.Project(new Vector3(br, 0), toScreen, out var c)
            || !view.Project(new Vector3(tr, 0), toScreen, out var d))
        {
            return false;
        }

        into.Add(new Vertex(a, uvTl, color));
        into.Add(new Vertex(b, uvBl, color));
        into.Add(new Vertex(c, uvBr, color));
        into.Add(new Vertex(d, uvTr, color));
        lift?.Lifted(Lift(tl, toScreen), Lift(bl, toScreen), Lift(br, toScreen), Lift(tr, toScreen));
        return true;
    }

    // A corner through the mapping without its translation row.
    private static Vector4 Lift(Vector2 corner, in Matrix4x4 m) => Vector4.Transform(new Vector4(corner, 0, 0), m);
}
