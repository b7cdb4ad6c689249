using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rookery.Engine.Raylib;

/// <summary>A font file held in memory with its tables parsed; rasterises glyphs through raylib (stb_truetype).</summary>
internal sealed class FontFace
{
    private readonly byte[] _bytes;

    private FontFace(string path, byte[] bytes, TrueTypeInfo info)
    {
        Path = path;
        _bytes = bytes;
        Info = info;
    }

    public string Path { get; }

    public TrueTypeInfo Info { get; }

    /// <summary>Height in font units that raylib scales to the requested pixel size.</summary>
    public int Height => Info.Ascent - Info.Descent;

    public static FontFace? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        var info = TrueTypeInfo.Parse(bytes);
        return info == null || info.Ascent - info.Descent <= 0 ? null : new FontFace(path, bytes, info);
    }

    /// <summary>
    /// Rasterises codepoints this face has at a raylib pixel height, moving each glyph down by
    /// <paramref name="shiftY"/> (to put another face's baseline on ours) and scaling nothing.
    /// </summary>
    public unsafe List<RasterGlyph> Rasterize(int pixelHeight, IReadOnlyList<int> codepoints, float shiftY)
    {
        var result = new List<RasterGlyph>(codepoints.Count);
        if (codepoints.Count == 0 || pixelHeight <= 0) return result;
        int[] wanted = [.. codepoints];
        GlyphInfo* glyphs;
        fixed (byte* data = _bytes)
        fixed (int* points = wanted)
            glyphs = RL.LoadFontData(data, _bytes.Length, pixelHeight, points, wanted.Length, FontType.Default);
        if (glyphs == null) return result;
        try
        {
            for (int i = 0; i < wanted.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                int w = g.Image.Width, h = g.Image.Height;
                byte[] coverage = w > 0 && h > 0 && g.Image.Data != null ? new ReadOnlySpan<byte>(g.Image.Data, w * h).ToArray() : [];
                // Blank glyphs (space) take no atlas room.
                if (!coverage.AsSpan().ContainsAnyExcept((byte)0)) (w, h, coverage) = (0, 0, []);
                result.Add(new RasterGlyph(wanted[i], w, h, coverage, g.OffsetX, g.OffsetY + shiftY, g.AdvanceX, false));
            }
        }
        finally
        {
            RL.UnloadFontData(glyphs, wanted.Length);
        }
        return result;
    }
}
