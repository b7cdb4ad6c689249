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
        Place(position, view.ScreenRowX, view.ScreenRowY, view.ScreenRowZ, view.ScreenOrigin, new Vector4(view.Height),
            new Vector4(view.Near), view.Orthographic, corners);

    /// <summary>The same with the view's screen mapping handed in piece by piece (a loop over many quads keeps them
    /// at hand): its rows, the window height and the near plane in every lane, and whether it is orthographic.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Place(Vector3 position, Vector4 rowX, Vector4 rowY, Vector4 rowZ, Vector4 origin, Vector4 height, Vector4 near,
        bool orthographic, Span<Vertex> corners)
    {
        // Each corner is its lifted part plus the new position through the view (summed as two pairs: the next
        // steps wait on this sum, and two rounds of additions finish sooner than three).
        var offset = (position.X * rowX + origin) + (position.Y * rowY + position.Z * rowZ);
        var corner = corners[..4];
        if (Avx2.IsSupported)
        {
            // x and y side by side in one vector: one sum, one product, then one shuffle pairs them into points.
            var lanes = offset.AsVector128().ToVector256Unsafe();
            var xy = Vector256.LoadUnsafe(ref Unsafe.As<Vector4, float>(ref Unsafe.AsRef(in X)))
                + Avx2.PermuteVar8x32(lanes, Vector256.Create(0, 0, 0, 0, 1, 1, 1, 1));
            if (!orthographic)
            {
                var w = W + new Vector4(offset.W);
                if (Vector128.LessThanOrEqualAny(w.AsVector128(), near.AsVector128()))
                {
                    return false;
                }

                // The four divisions at once.
                var inverse = (Vector4.One / w).AsVector128();
                xy *= Vector256.Create(inverse, inverse);
            }

            var flipped = Vector256.Create(Vector128<float>.Zero, height.AsVector128()) - xy;
            var points = Avx2.PermuteVar8x32(Avx.Blend(xy, flipped, 0b1111_0000), Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7)).AsDouble();
            var low = points.GetLower();
            var high = points.GetUpper();
            Unsafe.As<Vector2, double>(ref corner[0].Position) = low.ToScalar();
            Unsafe.As<Vector2, double>(ref corner[1].Position) = low.GetElement(1);
            Unsafe.As<Vector2, double>(ref corner[2].Position) = high.ToScalar();
            Unsafe.As<Vector2, double>(ref corner[3].Position) = high.GetElement(1);
            return true;
        }

        var x = X + new Vector4(offset.X);
        var y = Y + new Vector4(offset.Y);
        if (!orthographic)
        {
            var w = W + new Vector4(offset.W);
            if (Vector128.LessThanOrEqualAny(w.AsVector128(), near.AsVector128()))
            {
                return false;
            }

            var inverse = Vector4.One / w;
            x *= inverse;
            y *= inverse;
        }

        y = height - y;
        corner[0].Position = new Vector2(x.X, y.X);
        corner[1].Position = new Vector2(x.Y, y.Y);
        corner[2].Position = new Vector2(x.Z, y.Z);
        corner[3].Position = new Vector2(x.W, y.W);
        return true;
    }
}
