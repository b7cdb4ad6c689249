using Rookery.Skeleton.Atlas;

namespace Rookery.Skeleton;

/// <summary>
/// A textured triangle mesh. Unweighted vertices lie in the slot's bone space; weighted ones are the weighted sum
/// of positions in several bones' spaces. Deform keys add offsets to the vertex positions before weighting.
/// </summary>
public sealed class MeshAttachment : Attachment
{
    /// <summary>Makes a mesh attachment.</summary>
    public MeshAttachment(string name, string path, float[] regionUvs, ushort[] triangles, float[] vertices, int[]? bones)
        : base(name, path)
    {
        if (regionUvs.Length % 2 != 0 || regionUvs.Length == 0)
        {
            throw new FormatException($"mesh '{name}': uvs must be x, y pairs");
        }

        VertexCount = regionUvs.Length / 2;
        if (triangles.Length % 3 != 0 || triangles.Any(t => t >= VertexCount))
        {
            throw new FormatException($"mesh '{name}': triangles must be index triples below {VertexCount}");
        }

        if (bones == null && vertices.Length != regionUvs.Length)
        {
            throw new FormatException($"mesh '{name}': {vertices.Length} vertex values for {VertexCount} vertices");
        }

        RegionUvs = regionUvs;
        Triangles = triangles;
        Vertices = vertices;
        Bones = bones;
        Uvs = new float[regionUvs.Length];
    }

    /// <summary>Number of vertices.</summary>
    public int VertexCount { get; }

    /// <summary>Texture coordinates within the untrimmed image, 0..1, v down.</summary>
    public float[] RegionUvs { get; }

    /// <summary>Texture coordinates in the atlas page, after binding.</summary>
    public float[] Uvs { get; }

    /// <summary>Triangle vertex indices.</summary>
    public ushort[] Triangles { get; }

    /// <summary>Unweighted: x, y per vertex. Weighted: x, y, weight per entry of <see cref="Bones"/>.</summary>
    public float[] Vertices { get; }

    /// <summary>Null for unweighted; else per vertex a bone count followed by that many bone indices.</summary>
    public int[]? Bones { get; }

    /// <summary>Size of the untrimmed image, skeleton units (for tools).</summary>
    public float Width { get; set; }

    /// <summary>Size of the untrimmed image, skeleton units (for tools).</summary>
    public float Height { get; set; }

    /// <inheritdoc/>
    internal override void Bind(AtlasRegion region)
    {
        base.Bind(region);
        float pw = (region.U2 - region.U) / region.Width, ph = (region.V2 - region.V) / region.Height;
        for (int i = 0; i < RegionUvs.Length; i += 2)
        {
            // Original-image pixels minus the trim, then into the page.
            float px = RegionUvs[i] * region.OriginalWidth - region.OffsetX;
            float py = RegionUvs[i + 1] * region.OriginalHeight - region.OffsetY;
            Uvs[i] = region.U + px * pw;
            Uvs[i + 1] = region.V + py * ph;
        }
    }

    /// <summary>
    /// World positions of every vertex into <paramref name="world"/> (x, y pairs); <paramref name="deform"/> holds
    /// offsets per vertex (x, y) or is empty.
    /// </summary>
    public void ComputeWorldVertices(Slot slot, ReadOnlySpan<float> deform, Span<float> world)
    {
        var bones = slot.Skeleton.Bones;
        // Locals, not the properties: stores into the span could alias them, so the loops would reload them.
        var vertices = Vertices;
        int count = VertexCount;
        bool deformed = deform.Length == count * 2;
        var weightedBones = Bones;
        if (weightedBones == null)
        {
            var bone = slot.Bone;
            float a = bone.A, bb = bone.B, c = bone.C, d = bone.D, bx = bone.WorldX, by = bone.WorldY;
            for (int v = 0, i = 0; v < count; v++, i += 2)
            {
                float x = vertices[i], y = vertices[i + 1];
                if (deformed)
                {
                    x += deform[i];
                    y += deform[i + 1];
                }

                world[i] = x * a + y * bb + bx;
                world[i + 1] = x * c + y * d + by;
            }

            return;
        }

        int b = 0, f = 0;
        for (int v = 0, i = 0; v < count; v++, i += 2)
        {
            int n = weightedBones[b++];
            float wx = 0, wy = 0;
            float dx = deformed ? deform[i] : 0, dy = deformed ? deform[i + 1] : 0;
            for (int k = 0; k < n; k++, f += 3)
            {
                var bone = bones[weightedBones[b++]];
                float x = vertices[f] + dx, y = vertices[f + 1] + dy, w = vertices[f + 2];
                wx += (x * bone.A + y * bone.B + bone.WorldX) * w;
                wy += (x * bone.C + y * bone.D + bone.WorldY) * w;
            }

            world[i] = wx;
            world[i + 1] = wy;
        }
    }
}
