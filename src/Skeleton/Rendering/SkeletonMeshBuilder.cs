using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Rookery.Skeleton.Rendering;

/// <summary>Turns a posed skeleton (world transforms up to date) into quads, slot by slot in draw order. Allocates only to grow.</summary>
public sealed class SkeletonMeshBuilder
{
    private float[] _world = new float[64];
    private SkeletonVertex[] _meshVertices = new SkeletonVertex[32];
    private float _sx = 1, _sy = 1, _ox, _oy;

    /// <summary>Fills <paramref name="buffers"/> from the skeleton; <paramref name="tint"/> multiplies every colour.</summary>
    public void Build(Skeleton skeleton, SkeletonColor tint, SkeletonMeshBuffers buffers) => Build(skeleton, tint, buffers, 1, 1, 0, 0);

    /// <summary>
    /// Fills <paramref name="buffers"/> with positions mapped to x·scaleX + offsetX, y·scaleY + offsetY (a negative
    /// scale flips, e.g. into a y-down space), so a drawer can hand the vertices on without another pass.
    /// </summary>
    public void Build(Skeleton skeleton, SkeletonColor tint, SkeletonMeshBuffers buffers, float scaleX, float scaleY, float offsetX, float offsetY)
    {
        _sx = scaleX;
        _sy = scaleY;
        _ox = offsetX;
        _oy = offsetY;
        buffers.Clear();
        foreach (var slot in skeleton.DrawOrder)
        {
            var attachment = slot.Attachment;
            if (attachment?.Region == null)
            {
                continue;
            }

            var color = tint * slot.Color * attachment.Color;
            if (color.A <= 0)
            {
                continue;
            }

            if (attachment is RegionAttachment region)
            {
                AddRegion(slot.Bone, region, color, buffers);
            }
            else if (attachment is MeshAttachment mesh)
            {
                AddMesh(slot, mesh, color, buffers);
            }
        }
    }

    private void AddRegion(Bone bone, RegionAttachment region, SkeletonColor color, SkeletonMeshBuffers buffers)
    {
        var quad = buffers.Reserve(region.Region!.Page, 4)[..4];
        // Read once into locals: stores through the span could alias the fields, so the loop would reload them.
        var o = region.Offsets.AsSpan(0, 8);
        var uv = region.Uvs.AsSpan(0, 8);
        float a = bone.A, b = bone.B, c = bone.C, d = bone.D, wx = bone.WorldX, wy = bone.WorldY;
        float sx = _sx, sy = _sy, ox = _ox, oy = _oy;
        var colorBits = AsVector(ref color);
        if (Sse.IsSupported)
        {
            // The four corners at once, each lane the same operations in the same order as the loop below.
            var o01 = Vector128.Create(o[0], o[1], o[2], o[3]);
            var o23 = Vector128.Create(o[4], o[5], o[6], o[7]);
            var xs = Sse.Shuffle(o01, o23, 0b10_00_10_00);
            var ys = Sse.Shuffle(o01, o23, 0b11_01_11_01);
            var px = (xs * Vector128.Create(a) + ys * Vector128.Create(b) + Vector128.Create(wx)) * Vector128.Create(sx) + Vector128.Create(ox);
            var py = (xs * Vector128.Create(c) + ys * Vector128.Create(d) + Vector128.Create(wy)) * Vector128.Create(sy) + Vector128.Create(oy);
            var xy01 = Sse.UnpackLow(px, py);
            var xy23 = Sse.UnpackHigh(px, py);
            var uv01 = Vector128.Create(uv[0], uv[1], uv[2], uv[3]);
            var uv23 = Vector128.Create(uv[4], uv[5], uv[6], uv[7]);
            // x, y, u, v of a vertex fill its first 16 bytes, the colour the next 16.
            Unsafe.As<SkeletonVertex, Vector128<float>>(ref quad[0]) = Sse.MoveLowToHigh(xy01, uv01);
            Unsafe.As<SkeletonVertex, Vector128<float>>(ref quad[1]) = Sse.MoveHighToLow(uv01, xy01);
            Unsafe.As<SkeletonVertex, Vector128<float>>(ref quad[2]) = Sse.MoveLowToHigh(xy23, uv23);
            Unsafe.As<SkeletonVertex, Vector128<float>>(ref quad[3]) = Sse.MoveHighToLow(uv23, xy23);
            for (int i = 0; i < 4; i++)
            {
                AsVector(ref quad[i].Color) = colorBits;
            }

            return;
        }

        for (int i = 0; i < 4; i++)
        {
            float x = o[i * 2], y = o[i * 2 + 1];
            ref var v = ref quad[i];
            v.X = (x * a + y * b + wx) * sx + ox;
            v.Y = (x * c + y * d + wy) * sy + oy;
            v.U = uv[i * 2];
            v.V = uv[i * 2 + 1];
            AsVector(ref v.Color) = colorBits;
        }
    }

    // The colour's four floats as one register: copied in one store instead of four.
    private static ref Vector128<float> AsVector(ref SkeletonColor color) => ref Unsafe.As<SkeletonColor, Vector128<float>>(ref color);

    private void AddMesh(Slot slot, MeshAttachment mesh, SkeletonColor color, SkeletonMeshBuffers buffers)
    {
        int n = mesh.VertexCount * 2;
        if (_world.Length < n)
        {
            _world = new float[Math.Max(n, _world.Length * 2)];
        }

        mesh.ComputeWorldVertices(slot, slot.Deform, _world);
        var tris = mesh.Triangles;
        var uvs = mesh.Uvs;
        var world = _world;
        float sx = _sx, sy = _sy, ox = _ox, oy = _oy;
        // Each vertex once, then the triangles' corners copy them.
        if (_meshVertices.Length < mesh.VertexCount)
        {
            _meshVertices = new SkeletonVertex[Math.Max(mesh.VertexCount, _meshVertices.Length * 2)];
        }

        var vertices = _meshVertices.AsSpan(0, mesh.VertexCount);
        var colorBits = AsVector(ref color);
        for (int i = 0; i < vertices.Length; i++)
        {
            ref var v = ref vertices[i];
            v.X = world[i * 2] * sx + ox;
            v.Y = world[i * 2 + 1] * sy + oy;
            v.U = uvs[i * 2];
            v.V = uvs[i * 2 + 1];
            AsVector(ref v.Color) = colorBits;
        }

        var quads = buffers.Reserve(mesh.Region!.Page, tris.Length / 3 * 4);
        for (int t = 0, q = 0; t + 2 < tris.Length; t += 3, q += 4)
        {
            quads[q] = vertices[tris[t]];
            quads[q + 1] = vertices[tris[t + 1]];
            // The fourth corner repeats the third: a quad drawn as two triangles shows one.
            quads[q + 3] = quads[q + 2] = vertices[tris[t + 2]];
        }
    }
}
