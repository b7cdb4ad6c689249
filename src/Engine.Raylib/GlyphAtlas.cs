using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rookery.Engine.Raylib;

/// <summary>
/// The glyphs of one font at one pixel size, packed in rows into one texture that grows as codepoints arrive.
/// Glyphs never move once placed, so a grown atlas keeps every source rectangle handed out before.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>Key of the box drawn for codepoints no font has.</summary>
    public const int BoxKey = -1;

    private const int Padding = 1;
    private const int StartSize = 256;
    private const int MaxSize = 4096;

    private readonly Dictionary<int, AtlasEntry> _entries = [];
    private byte[] _pixels;
    private int _width = StartSize, _height = StartSize;
    private int _shelfX = Padding, _shelfY = Padding, _shelfHeight;
    private bool _dirty;

    private readonly float _baseline;

    /// <summary>An empty atlas for one pixel size; <paramref name="baseline"/> is the distance from line top to baseline.</summary>
    public GlyphAtlas(int pixelSize, float baseline)
    {
        PixelSize = pixelSize;
        _baseline = baseline;
        _pixels = new byte[_width * _height * 2];
        Texture = new RaylibTexture(default);
        AddBox();
    }

    public int PixelSize { get; }

    /// <summary>Stable texture object; its GPU texture is swapped when the atlas grows.</summary>
    public RaylibTexture Texture { get; }

    public int Count => _entries.Count;

    /// <summary>How many times the GPU texture was (re)built or updated; each batch of new glyphs costs one.</summary>
    public int UploadCount { get; private set; }

    public bool TryGet(int codepoint, out AtlasEntry entry) => _entries.TryGetValue(codepoint, out entry);

    public bool Contains(int codepoint) => _entries.ContainsKey(codepoint);

    public AtlasEntry Box => _entries[BoxKey];

    /// <summary>Packs new glyphs; call <see cref="Upload"/> once after a batch.</summary>
    public void Add(IEnumerable<RasterGlyph> glyphs)
    {
        // Tallest first keeps rows tight.
        foreach (var glyph in glyphs.OrderByDescending(g => g.Height))
        {
            if (_entries.ContainsKey(glyph.Codepoint)) continue;
            RectF source = default;
            if (glyph.Width > 0 && glyph.Height > 0)
            {
                if (!TryPlace(glyph.Width, glyph.Height, out int x, out int y))
                {
                    // Full at the largest size: start over; glyphs still needed are rasterised again on demand.
                    Clear();
                    if (!TryPlace(glyph.Width, glyph.Height, out x, out y)) continue;
                }
                for (int row = 0; row < glyph.Height; row++)
                {
                    for (int col = 0; col < glyph.Width; col++)
                    {
                        int o = ((y + row) * _width + x + col) * 2;
                        _pixels[o] = 255;
                        _pixels[o + 1] = glyph.Coverage[row * glyph.Width + col];
                    }
                }
                source = new RectF(x, y, glyph.Width, glyph.Height);
                _dirty = true;
            }
            _entries[glyph.Codepoint] = new AtlasEntry(source, glyph.OffsetX, glyph.OffsetY, glyph.Advance, glyph.IsFallback);
        }
    }

    /// <summary>Remembers codepoints no font has, so they draw the box without asking the fonts again.</summary>
    public void AddMisses(IEnumerable<int> codepoints)
    {
        foreach (int cp in codepoints) _entries.TryAdd(cp, Box);
    }

    /// <summary>Sends the pixels to the GPU when anything changed.</summary>
    public unsafe void Upload()
    {
        if (!_dirty && Texture.Native.Id != 0) return;
        fixed (byte* data = _pixels)
        {
            var image = new Image { Data = data, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            if (Texture.Native.Id != 0 && Texture.Native.Width == _width && Texture.Native.Height == _height)
            {
                RL.UpdateTexture(Texture.Native, data);
            }
            else
            {
                Texture2D texture = RL.LoadTextureFromImage(image);
                RL.SetTextureFilter(texture, TextureFilter.Bilinear);
                Texture.Replace(texture);
            }
        }
        _dirty = false;
        UploadCount++;
    }

    public void Dispose() => Texture.Dispose();

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        while (true)
        {
            if (_shelfX + w + Padding > _width)
            {
                _shelfY += _shelfHeight + Padding;
                _shelfX = Padding;
                _shelfHeight = 0;
            }
            if (_shelfX + w + Padding <= _width && _shelfY + h + Padding <= _height)
            {
                x = _shelfX;
                y = _shelfY;
                _shelfX += w + Padding;
                _shelfHeight = Math.Max(_shelfHeight, h);
                return true;
            }
            if (!Grow())
            {
                x = y = 0;
                return false;
            }
        }
    }

    private bool Grow()
    {
        int newWidth = _width, newHeight = _height;
        if (_height < _width) newHeight *= 2;
        else newWidth *= 2;
        if (newWidth > MaxSize || newHeight > MaxSize) return false;
        var grown = new byte[newWidth * newHeight * 2];
        for (int row = 0; row < _height; row++)
            Array.Copy(_pixels, row * _width * 2, grown, row * newWidth * 2, _width * 2);
        (_pixels, _width, _height) = (grown, newWidth, newHeight);
        _dirty = true;
        return true;
    }

    private void Clear()
    {
        _entries.Clear();
        Array.Clear(_pixels);
        (_shelfX, _shelfY, _shelfHeight) = (Padding, Padding, 0);
        AddBox();
    }

    private void AddBox()
    {
        // A hollow box on the baseline, as fonts draw .notdef: plainly "missing", never blank.
        int w = Math.Max(3, PixelSize / 2), h = Math.Max(4, PixelSize * 7 / 10), stroke = Math.Max(1, PixelSize / 16);
        var coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
                coverage[y * w + x] = x < stroke || y < stroke || x >= w - stroke || y >= h - stroke ? (byte)255 : (byte)0;
        }
        Add([new RasterGlyph(BoxKey, w, h, coverage, PixelSize * 0.05f, _baseline - h, w + PixelSize * 0.1f, true)]);
    }
}
