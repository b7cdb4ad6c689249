using System.Numerics;
using System.Runtime.CompilerServices;
using Rookery.Engine.Platform;

namespace Rookery.Engine.UI.Typography;

/// <summary>
/// Glyph metrics and atlas places of one font at one pixel size, kept across layouts: a label laid out again asks
/// the font only for the first 128 codepoints it has not seen yet, and for its line height once. A row whose atlas
/// changed size (a grown atlas moves every texture coordinate taken from it) is forgotten before it answers again.
/// </summary>
internal sealed class GlyphCache
{
    private const int Cached = 128;
    private static readonly ConditionalWeakTable<IFont, Dictionary<float, GlyphCache>> Fonts = new();
    private readonly Glyph[] _glyphs = new Glyph[Cached];
    private readonly Vector4[] _uvs = new Vector4[Cached];
    private readonly bool[] _known = new bool[Cached];
    private readonly IFont _font;
    private readonly float _size;
    private ITexture? _atlas;
    private int _atlasWidth, _atlasHeight;

    private GlyphCache(IFont font, float size)
    {
        _font = font;
        _size = size;
        LineHeight = font.LineHeight(size);
    }

    /// <summary>The font's line height at this size.</summary>
    public float LineHeight { get; }

    /// <summary>The row of a font at a pixel size.</summary>
    public static GlyphCache For(IFont font, float size)
    {
        var rows = Fonts.GetValue(font, static _ => new Dictionary<float, GlyphCache>());
        if (!rows.TryGetValue(size, out var row))
        {
            row = new GlyphCache(font, size);
            rows[size] = row;
        }

        return row;
    }

    /// <summary>True when this row answers for a font at a size.</summary>
    public bool IsFor(IFont font, float size) => ReferenceEquals(font, _font) && size == _size;

    /// <summary>The glyph of a codepoint, as the font answers it now.</summary>
    public Glyph Get(int codepoint)
    {
        if ((uint)codepoint >= Cached)
        {
            return _font.GetGlyph(codepoint, _size);
        }

        Validate();

        if (_known[codepoint])
        {
            return _glyphs[codepoint];
        }

        var glyph = _font.GetGlyph(codepoint, _size);
        // Only glyphs of one atlas are kept, so that one size check covers them all.
        if (glyph.Atlas == null || _atlas == null || ReferenceEquals(glyph.Atlas, _atlas))
        {
            if (glyph.Atlas != null && _atlas == null)
            {
                _atlas = glyph.Atlas;
                _atlasWidth = _atlas.Width;
                _atlasHeight = _atlas.Height;
            }

            _glyphs[codepoint] = glyph;
            _uvs[codepoint] = glyph.Atlas != null && _atlasWidth > 0 && _atlasHeight > 0
                ? new Vector4(glyph.Source.X, glyph.Source.Y, glyph.Source.XMax, glyph.Source.YMax) / new Vector4(_atlasWidth, _atlasHeight, _atlasWidth, _atlasHeight)
                : Vector4.Zero;
            _known[codepoint] = true;
        }

        return glyph;
    }

    /// <summary>Forgets the kept glyphs when their atlas changed size; until the font is asked again, <see cref="Known"/> answers as <see cref="Get"/> would.</summary>
    public void Validate()
    {
        if (_atlas != null && (_atlas.Width != _atlasWidth || _atlas.Height != _atlasHeight))
        {
            Array.Clear(_known);
            _atlas = null;
        }
    }

    /// <summary>True when the glyph of a codepoint below 128 is kept (see <see cref="Validate"/>): <see cref="Known"/> then answers it without asking the font.</summary>
    public bool IsKnown(int codepoint) => (uint)codepoint < Cached && _known[codepoint];

    /// <summary>The kept glyph of a codepoint for which <see cref="IsKnown"/> is true.</summary>
    public ref readonly Glyph Known(int codepoint) => ref _glyphs[codepoint];

    /// <summary>Which codepoints below 128 have a kept glyph (<see cref="IsKnown"/> for each).</summary>
    public ReadOnlySpan<bool> KnownFlags => _known;

    /// <summary>The kept glyphs by codepoint (valid where <see cref="IsKnown"/> is true).</summary>
    public ReadOnlySpan<Glyph> KnownGlyphs => _glyphs;

    /// <summary>
    /// The kept glyphs' texture coordinates (left, top, right, bottom) by codepoint, worked out in the atlas at the size
    /// it had when each glyph was kept, which <see cref="Validate"/> makes its size now; zero for a glyph without an atlas.
    /// </summary>
    public ReadOnlySpan<Vector4> KnownUvs => _uvs;
}
