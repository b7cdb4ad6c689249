using System.Globalization;
using System.Text;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Raylib;

/// <summary>
/// A TrueType font rasterised on demand, per glyph from this font or else from the fallback font (CJK),
/// else a box. Glyphs are cached per size bucket and scaled to the asked size, so a UI with many sizes
/// keeps a handful of atlases; a string's new codepoints are added in one batch and one upload.
/// </summary>
public sealed class RaylibFont : IFont
{
    /// <summary>Pixel sizes glyphs are rasterised at; an asked size uses the smallest bucket not below it.</summary>
    public static readonly IReadOnlyList<int> Buckets = [12, 16, 24, 32, 48, 64, 96, 128, 192, 256];

    private readonly FontFace _primary;
    private readonly FontFace? _fallback;
    private readonly Dictionary<int, GlyphAtlas> _atlases = [];
    private readonly List<int> _primaryWanted = [];
    private readonly List<int> _fallbackWanted = [];
    private bool _disposed;

    internal RaylibFont(FontFace primary, FontFace? fallback)
    {
        _primary = primary;
        _fallback = fallback != null && fallback.Path != primary.Path ? fallback : null;
    }

    /// <inheritdoc/>
    public string Path => _primary.Path;

    /// <summary>The fallback font file, or null when there is none.</summary>
    public string? FallbackPath => _fallback?.Path;

    /// <summary>Atlases made so far (one per size bucket used).</summary>
    public int AtlasCount => _atlases.Count;

    /// <summary>GPU uploads of glyph atlases so far: one per batch of new glyphs.</summary>
    public int UploadCount => _atlases.Values.Sum(a => a.UploadCount);

    /// <summary>The bucket an asked pixel size is rasterised at.</summary>
    public static int BucketFor(float size)
    {
        foreach (int bucket in Buckets)
        {
            if (bucket >= size) return bucket;
        }
        return Buckets[^1];
    }

    /// <inheritdoc/>
    public Glyph GetGlyph(int codepoint, float size)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (size <= 0) return default;
        var atlas = Atlas(BucketFor(size));
        if (!atlas.Contains(codepoint)) Add(atlas, [codepoint]);
        return ToGlyph(atlas, codepoint, size);
    }

    /// <summary>Makes sure every codepoint of a string is in the atlas for a size, with at most one upload.</summary>
    public void Prepare(string text, float size)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (size <= 0 || string.IsNullOrEmpty(text)) return;
        var atlas = Atlas(BucketFor(size));
        List<int>? missing = null;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (!atlas.Contains(rune.Value)) (missing ??= []).Add(rune.Value);
        }
        if (missing != null) Add(atlas, missing);
    }

    /// <inheritdoc/>
    public float LineHeight(float size)
    {
        var info = _primary.Info;
        return size * (info.Ascent - info.Descent + info.LineGap) / (info.Ascent - info.Descent);
    }

    /// <summary>Distance from the line top to the baseline at a pixel size.</summary>
    public float Baseline(float size) => size * _primary.Info.Ascent / _primary.Height;

    /// <summary>Which source a codepoint's glyph comes from: 0 this font, 1 the fallback font, -1 neither (box).</summary>
    public int SourceOf(int codepoint)
    {
        if (!Showable(codepoint)) return -1;
        if (_primary.Info.HasGlyph(codepoint)) return 0;
        return _fallback != null && _fallback.Info.HasGlyph(codepoint) ? 1 : -1;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var atlas in _atlases.Values) atlas.Dispose();
        _atlases.Clear();
    }

    internal GlyphAtlas Atlas(int bucket)
    {
        if (!_atlases.TryGetValue(bucket, out var atlas))
        {
            atlas = new GlyphAtlas(bucket, (int)(_primary.Info.Ascent * ((float)bucket / _primary.Height)));
            _atlases[bucket] = atlas;
        }
        return atlas;
    }

    internal static Glyph ToGlyph(GlyphAtlas atlas, int codepoint, float size)
    {
        if (!atlas.TryGet(codepoint, out var entry)) entry = atlas.Box;
        float k = size / atlas.PixelSize;
        return new Glyph(atlas.Texture, entry.Source, entry.OffsetX * k, entry.OffsetY * k,
            entry.Source.Width * k, entry.Source.Height * k, entry.Advance * k, entry.IsFallback);
    }

    private void Add(GlyphAtlas atlas, IEnumerable<int> codepoints)
    {
        _primaryWanted.Clear();
        _fallbackWanted.Clear();
        var misses = new List<int>();
        foreach (int cp in codepoints.Distinct())
        {
            switch (SourceOf(cp))
            {
                case 0: _primaryWanted.Add(cp); break;
                case 1: _fallbackWanted.Add(cp); break;
                default: misses.Add(cp); break;
            }
        }
        var glyphs = _primary.Rasterize(atlas.PixelSize, _primaryWanted, 0f);
        if (_fallback != null && _fallbackWanted.Count > 0) glyphs.AddRange(RasterizeFallback(atlas.PixelSize, _fallbackWanted));
        atlas.Add(glyphs);
        atlas.AddMisses(misses);
        atlas.Upload();
    }

    private List<RasterGlyph> RasterizeFallback(int bucket, List<int> codepoints)
    {
        // Match the fallback's em to ours (CJK glyphs fill the em) and put its baseline on ours.
        var p = _primary.Info;
        var f = _fallback!.Info;
        float emPixels = bucket * (float)p.UnitsPerEm / _primary.Height;
        int height = Math.Max(1, (int)MathF.Round(emPixels * _fallback.Height / f.UnitsPerEm));
        float ourBaseline = (int)(p.Ascent * ((float)bucket / _primary.Height));
        float theirBaseline = (int)(f.Ascent * ((float)height / _fallback.Height));
        return _fallback.Rasterize(height, codepoints, ourBaseline - theirBaseline);
    }

    private static bool Showable(int codepoint) =>
        codepoint is >= 0 and <= 0x10FFFF && CharUnicodeInfo.GetUnicodeCategory(codepoint) switch
        {
            UnicodeCategory.Control or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse => false,
            _ => true,
        };
}
