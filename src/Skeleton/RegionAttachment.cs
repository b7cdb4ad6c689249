using Rookery.Skeleton.Atlas;

namespace Rookery.Skeleton;

/// <summary>A textured quad placed in its bone's space: position, rotation, scale and size in skeleton units.</summary>
public sealed class RegionAttachment : Attachment
{
    /// <summary>Corners in bone space, top-left, bottom-left, bottom-right, top-right (x, y pairs).</summary>
    internal readonly float[] Offsets = new float[8];

    /// <summary>Texture coordinates of the same corners.</summary>
    internal readonly float[] Uvs = new float[8];

    /// <summary>Makes a region attachment.</summary>
    public RegionAttachment(string name, string path) : base(name, path)
    {
    }

    /// <summary>Centre in bone space.</summary>
    public float X { get; set; }

    /// <summary>Centre in bone space.</summary>
    public float Y { get; set; }

    /// <summary>Rotation in bone space, degrees.</summary>
    public float Rotation { get; set; }

    /// <summary>Scale of the quad's width.</summary>
    public float ScaleX { get; set; } = 1;

    /// <summary>Scale of the quad's height.</summary>
    public float ScaleY { get; set; } = 1;

    /// <summary>Width of the untrimmed image, skeleton units.</summary>
    public float Width { get; set; }

    /// <summary>Height of the untrimmed image, skeleton units.</summary>
    public float Height { get; set; }

    /// <inheritdoc/>
    internal override void Bind(AtlasRegion region)
    {
        base.Bind(region);
        // The region may be trimmed: its quad covers only the kept pixels of the original image.
        float sx = Width / region.OriginalWidth, sy = Height / region.OriginalHeight;
        float x0 = -Width / 2 + region.OffsetX * sx, x1 = x0 + region.Width * sx;
        float y1 = Height / 2 - region.OffsetY * sy, y0 = y1 - region.Height * sy;
        float rad = Rotation * MathF.PI / 180, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Span<float> xs = [x0, x0, x1, x1];
        Span<float> ys = [y1, y0, y0, y1];
        for (int i = 0; i < 4; i++)
        {
            float lx = xs[i] * ScaleX, ly = ys[i] * ScaleY;
            Offsets[i * 2] = X + lx * cos - ly * sin;
            Offsets[i * 2 + 1] = Y + lx * sin + ly * cos;
        }

        Span<float> uv = [region.U, region.V, region.U, region.V2, region.U2, region.V2, region.U2, region.V];
        uv.CopyTo(Uvs);
    }
}
