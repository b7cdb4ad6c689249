using System.Numerics;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>
/// A one-quad renderer's four corners through its local-to-screen mapping without the translation: a move of a
/// root alone then places the quad with one product for all four corners (<see cref="Place"/>).
/// </summary>
internal struct LiftedQuad
{
    public Vector4 Tl;
    public Vector4 Bl;
    public Vector4 Br;
    public Vector4 Tr;

    /// <summary>Writes the corners' window positions (y down) for a root at <paramref name="position"/> into the
    /// first four vertices; false when part of the quad lies behind a perspective camera (nothing written).</summary>
    public readonly bool Place(in CameraView view, Vector3 position, Span<Vertex> corners)
    {
        // Each corner is its lifted part plus the new position through the view.
        var offset = position.X * view.ScreenRowX + position.Y * view.ScreenRowY + position.Z * view.ScreenRowZ + view.ScreenOrigin;
        Vector4 a = Tl + offset, b = Bl + offset, c = Br + offset, d = Tr + offset;
        float height = view.Height;
        if (view.Orthographic)
        {
            corners[3].Position = new Vector2(d.X, height - d.Y);
            corners[0].Position = new Vector2(a.X, height - a.Y);
            corners[1].Position = new Vector2(b.X, height - b.Y);
            corners[2].Position = new Vector2(c.X, height - c.Y);
            return true;
        }

        float near = view.Near;
        if (a.W <= near || b.W <= near || c.W <= near || d.W <= near)
        {
            return false;
        }

        // The four divisions at once.
        var inverse = Vector4.One / new Vector4(a.W, b.W, c.W, d.W);
        corners[3].Position = new Vector2(d.X * inverse.W, height - d.Y * inverse.W);
        corners[0].Position = new Vector2(a.X * inverse.X, height - a.Y * inverse.X);
        corners[1].Position = new Vector2(b.X * inverse.Y, height - b.Y * inverse.Y);
        corners[2].Position = new Vector2(c.X * inverse.Z, height - c.Y * inverse.Z);
        return true;
    }
}
