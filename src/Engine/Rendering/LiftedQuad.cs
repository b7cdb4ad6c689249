using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>
/// A one-quad renderer's four corners through its local-to-screen mapping without the translation: a move of a
/// root alone then places the quad with one product for all four corners (see Place). Kept by component,
/// one lane per corner (top left, bottom left, bottom right, top right), so the four corners work as one vector.
/// </summary>
internal struct LiftedQuad
{
    public Vector4 X;
    public Vector4 Y;
    public Vector4 W;

    /// <summary>The lifted corners, each one mapped corner (its z is not needed).</summary>
    public LiftedQuad(Vector4 tl, Vector4 bl, Vector4 br, Vector4 tr)
    {
        X = new Vector4(tl.X, bl.X, br.X, tr.X);
        Y = new Vector4(tl.Y, bl.Y, br.Y, tr.Y);
        W = new Vector4(tl.W, bl.W, br.W, tr.W);
    }

    /// <summary>Writes the corners' window positions (y down) for a root at <paramref name="position"/> into the
    /// first four vertices; false when part of the quad lies behind a perspective camera (nothing written).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Place(in CameraView view, Vector3 position, Span<Vertex> corners) =>
        Place(position, view.ScreenRowX, view.ScreenRowY, view.ScreenRowZ, view.ScreenOrigin, view.Height, view.Near, view.Orthographic, corners);

    /// <summary>The same with the view's screen mapping handed in piece by piece (a loop over many quads keeps them
    /// at hand): its rows, the window height, the near plane and whether it is orthographic.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Place(Vector3 position, Vector4 rowX, Vector4 rowY, Vector4 rowZ, Vector4 origin, float height, float near,
        bool orthographic, Span<Vertex> corners)
    {
        // Each corner is its lifted part plus the new position through the view.
        var offset = position.X * rowX + position.Y * rowY + position.Z * rowZ + origin;
        var x = X + new Vector4(offset.X);
        var y = Y + new Vector4(offset.Y);
        if (!orthographic)
        {
            var w = W + new Vector4(offset.W);
            if (Vector128.LessThanOrEqualAny(w.AsVector128(), Vector128.Create(near)))
            {
                return false;
            }

            // The four divisions at once.
            var inverse = Vector4.One / w;
            x *= inverse;
            y *= inverse;
        }

        y = new Vector4(height) - y;
        var corner = corners[..4];
        if (Sse.IsSupported)
        {
            // The lanes paired into points by two interleavings, each point's eight bytes stored as one.
            var first = Sse.UnpackLow(x.AsVector128(), y.AsVector128()).AsDouble();
            var second = Sse.UnpackHigh(x.AsVector128(), y.AsVector128()).AsDouble();
            Unsafe.As<Vector2, double>(ref corner[0].Position) = first.ToScalar();
            Unsafe.As<Vector2, double>(ref corner[1].Position) = first.GetElement(1);
            Unsafe.As<Vector2, double>(ref corner[2].Position) = second.ToScalar();
            Unsafe.As<Vector2, double>(ref corner[3].Position) = second.GetElement(1);
        }
        else
        {
            corner[0].Position = new Vector2(x.X, y.X);
            corner[1].Position = new Vector2(x.Y, y.Y);
            corner[2].Position = new Vector2(x.Z, y.Z);
            corner[3].Position = new Vector2(x.W, y.W);
        }

        return true;
    }
}
