namespace Rookery.Skeleton.Rendering;

/// <summary>Turns a posed skeleton (world transforms up to date) into quads, slot by slot in draw order. Allocates only to grow.</summary>
public sealed class SkeletonMeshBuilder
{
    private float[] _world = new float[64];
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
        for (int i = 0; i < 4; i++)
        {
            float x = o[i * 2], y = o[i * 2 + 1];
            ref var v = ref quad[i];
            v.X = (x * a + y * b + wx) * sx + ox;
            v.Y = (x * c + y * d + wy) * sy + oy;
            v.U = uv[i * 2];
            v.V = uv[i * 2 + 1];
            v.Color = color;
        }
    }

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
        var quads = buffers.Reserve(mesh.Region!.Page, tris.Length / 3 * 4);
        for (int t = 0, q = 0; t < tris.Length; t += 3, q += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                // The fourth corner repeats the third: a quad drawn as two triangles shows one.
                int index = tris[t + Math.Min(k, 2)];
                ref var v = ref quads[q + k];
                v.X = world[index * 2] * sx + ox;
                v.Y = world[index * 2 + 1] * sy + oy;
                v.U = uvs[index * 2];
                v.V = uvs[index * 2 + 1];
                v.Color = color;
            }
        }
    }
}
