using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>
/// A one-quad renderer's four corners through its local-to-screen mapping without the translation: a move of a
/// root alone then places the quad with one product for all four corners (see Place). Kept as the corners' x and
/// y side by side, corner by corner (top left, bottom left, bottom right, top right), as the quad's vertices hold
/// their positions, and their w apart, so the four corners work as one vector.
/// </summary>
internal struct LiftedQuad
{
    // x and y of the top left and bottom left corners, then of the bottom right and top right ones.
    public Vector4 LeftXY;
    public Vector4 RightXY;
    public Vector4 W;

    /// <summary>The lifted corners, each one mapped corner (its z is not needed).</summary>
    public LiftedQuad(Vector4 tl, Vector4 bl, Vector4 br, Vector4 tr)
    {
        LeftXY = new Vector4(tl.X, tl.Y, bl.X, bl.Y);
        RightXY = new Vector4(br.X, br.Y, tr.X, tr.Y);
        W = new Vector4(tl.W, bl.W, br.W, tr.W);
    }

    /// <summary>Writes the corners' window positions (y down) for a root at <paramref name="position"/> into the
    /// first four vertices; false when part of the quad lies behind a perspective camera (nothing written).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Place(in CameraView view, Vector3 position, Span<Vertex> corners) =>
        Place(position, view.ScreenRowX, view.ScreenRowY, view.ScreenRowZ, view.ScreenOrigin, Vector256.Create((float)view.Height),
            new Vector4(view.Near), view.Orthographic, corners);

    /// <summary>The same with the view's screen mapping handed in piece by piece (a loop over many quads keeps them
    /// at hand): its rows, the window height and the near plane in every lane, and whether it is orthographic. The
    /// position is read where it lies (each coordinate then goes straight into every lane).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Place(in Vector3 position, Vector4 rowX, Vector4 rowY, Vector4 rowZ, Vector4 origin, Vector256<float> height,
        Vector4 near, bool orthographic, Span<Vertex> corners)
    {
        // Each corner is its lifted part plus the new position through the view (summed as two pairs: the next
        // steps wait on this sum, and two rounds of additions finish sooner than three).
        var offset = ((position.X * rowX + origin) + (position.Y * rowY + position.Z * rowZ)).AsVector128();
        var corner = corners[..4];
        if (Avx2.IsSupported)
        {
            // The offset's x and y next to each corner's: one sum for the four points, which then lie in the
            // vector as the vertices hold them.
            var xy = Vector256.LoadUnsafe(ref Unsafe.As<Vector4, float>(ref Unsafe.AsRef(in LeftXY)))
                + Vector256.Create(offset.AsDouble().ToScalar()).AsSingle();
            if (!orthographic)
            {
                var w = W.AsVector128() + Vector128.Shuffle(offset, Vector128.Create(3));
                if (Vector128.LessThanOrEqualAny(w, near.AsVector128()))
                {
                    return false;
                }

                // The four divisions at once, each quotient then next to its corner's x and y.
                var inverse = Vector128<float>.One / w;
                xy *= Vector256.Create(Sse.UnpackLow(inverse, inverse), Sse.UnpackHigh(inverse, inverse));
            }

            // y runs down the window: the height less y, in the odd lanes.
            var points = Avx.Blend(xy, height - xy, 0b1010_1010).AsDouble();
            var low = points.GetLower();
            var high = points.GetUpper();
            Unsafe.As<Vector2, double>(ref corner[0].Position) = low.ToScalar();
            Unsafe.As<Vector2, double>(ref corner[1].Position) = low.GetElement(1);
            Unsafe.As<Vector2, double>(ref corner[2].Position) = high.ToScalar();
            Unsafe.As<Vector2, double>(ref corner[3].Position) = high.GetElement(1);
            return true;
        }

        var o = offset.AsVector4();
        var x = new Vector4(LeftXY.X, LeftXY.Z, RightXY.X, RightXY.Z) + new Vector4(o.X);
        var y = new Vector4(LeftXY.Y, LeftXY.W, RightXY.Y, RightXY.W) + new Vector4(o.Y);
        if (!orthographic)
        {
            var w = W + new Vector4(o.W);
            if (Vector128.LessThanOrEqualAny(w.AsVector128(), near.AsVector128()))
            {
                return false;
            }

            var inverse = Vector4.One / w;
            x *= inverse;
            y *= inverse;
        }

        y = height.GetLower().AsVector4() - y;
        corner[0].Position = new Vector2(x.X, y.X);
        corner[1].Position = new Vector2(x.Y, y.Y);
        corner[2].Position = new Vector2(x.Z, y.Z);
        corner[3].Position = new Vector2(x.W, y.W);
        return true;
    }
}
