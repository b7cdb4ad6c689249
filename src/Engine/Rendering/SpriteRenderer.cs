namespace Rookery.Engine.Rendering;

/// <summary>A sprite drawn as a quad in the world, with a tint and flips.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite drawn, or none.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied into the sprite.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the sprite horizontally.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite vertically.</summary>
    public bool FlipY { get; set; }
}
