using System.Numerics;

namespace Rookery.Engine.Platform;

/// <summary>One vertex of a textured quad: position in window pixels, texture coordinate 0..1, colour.</summary>
public struct Vertex
{
    /// <summary>Position in window pixels, y down.</summary>
    public Vector2 Position;

    /// <summary>Texture coordinate.</summary>
    public Vector2 Uv;

    /// <summary>Vertex colour.</summary>
    public Color Color;

    /// <summary>Makes a vertex.</summary>
    public Vertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
