using System.Numerics;
using System.Text;
using Rookery.Engine.Platform;

namespace Rookery.Engine.UI.Typography;

/// <summary>
/// Lays styled characters out in a rectangle: word wrapping (CJK characters break anywhere), explicit line
/// breaks, alignment, line spacing, and one quad per visible character (whitespace draws nothing; characters
/// the font lacks draw its fallback glyph). Glyphs are asked for at the drawn pixel size and placed in local
/// units. It also keeps caret positions per source index for text editing. Buffers are reused between builds.
/// </summary>
public sealed class TextLayout
{
    private const float ItalicSlant = 0.21f;
    private const float BoldWiden = 0.06f;
    private Glyph[] _glyphs = new Glyph[64];
    private float[] _advances = new float[64];
    private float[] _caretX = new float[64];
    private int[] _caretLine = new int[64];
    private int[] _runs = new int[128];
    private readonly List<TextLine> _lines = new();
    private readonly List<(int Start, int End, float Height, float Ascent, float Width)> _breaks = new();
    private GlyphCache? _row;

    /// <summary>Characters that got a quad in the last build.</summary>
    public int VisibleCharacterCount { get; private set; }

    /// <summary>Visible characters the text has, including any held back by a reveal limit.</summary>
    public int TotalVisibleCharacters { get; private set; }

    /// <summary>Size the text wants unwrapped (widest explicit line, total height), local units.</summary>
    public Vector2 PreferredSize { get; private set; }

    /// <summary>The lines of the last build.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Length of the source text of the last build.</summary>
    public int SourceLength { get; private set; }

    /// <summary>Caret x (local units) before the source index (0..length).</summary>
    public float CaretX(int sourceIndex) => _caretX[Math.Clamp(sourceIndex, 0, SourceLength)];

    /// <summary>Line of the caret before the source index.</summary>
    public int CaretLine(int sourceIndex) => _caretLine[Math.Clamp(sourceIndex, 0, SourceLength)];

    /// <summary>The source index whose caret lies nearest a local point.</summary>
    public int NearestCaret(Vector2 local)
    {
        if (_lines.Count == 0)
        {
            return 0;
        }

        int line = _lines.Count - 1;
        for (int l = 0; l < _lines.Count; l++)
        {
            if (local.Y >= _lines[l].Bottom)
            {
                line = l;
                break;
            }
        }

        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= SourceLength; i++)
        {
            if (_caretLine[i] != line)
            {
                continue;
            }

            float d = MathF.Abs(_caretX[i] - local.X);
            // The strict comparison gives ties to the lowest index, so among carets sharing a
            // place, such as those inside a tag, the first is returned.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    /// <summary>Builds quads into <paramref name="vertices"/> (texture runs into <paramref name="segments"/>).</summary>
    public void Build(IFont font, List<StyledChar> chars, int sourceLength, RectF rect, float pixelScale, TextAnchor alignment,
        bool wrap, bool truncate, float lineSpacing, int maxVisible, List<Vertex> vertices, List<MeshSegment> segments)
    {
        int n = chars.Count;
        Grow(n, sourceLength + 1);
        SourceLength = sourceLength;
        float scale = MathF.Max(1e-4f, pixelScale);
        float widthPx = rect.Width * scale, heightPx = rect.Height * scale;

        // Glyphs and advances, and the preferred (unwrapped) width.
        float preferredWidth = 0, run = 0;
        for (int k = 0; k < n; k++)
        {
            int cp = chars[k].Codepoint;
            float size = chars[k].Size * scale;
            if (cp == '\n' || cp == '\r')
            {
                _glyphs[k] = default;
                _advances[k] = 0;
                if (cp == '\n')
                {
                    preferredWidth = MathF.Max(preferredWidth, run);
                    run = 0;
                }

                continue;
            }

            if (cp == '\t')
            {
                _glyphs[k] = default;
                _advances[k] = Row(font, size).Get(' ').Advance * 4;
            }
            else
            {
                var g = Row(font, size).Get(cp);
                _glyphs[k] = g;
                _advances[k] = g.Advance + (chars[k].Bold ? size * BoldWiden : 0);
            }

            run += _advances[k];
        }

        preferredWidth = MathF.Max(preferredWidth, run);
        BreakLines(font, chars, n, scale, widthPx, wrap, lineSpacing);

        float total = 0;
        foreach (var b in _breaks)
        {
            total += b.Height;
        }

        PreferredSize = new Vector2(preferredWidth / scale, total / scale);
        int vertical = (int)alignment / 3, horizontal = (int)alignment % 3;
        float y = vertical switch { 0 => 0, 1 => (heightPx - total) / 2, _ => heightPx - total };

        _lines.Clear();
        vertices.Clear();
        segments.Clear();
        ITexture? segmentTexture = null;
        int segmentStart = 0;
        int visible = 0, totalVisible = 0;
        for (int i = 0; i <= sourceLength; i++)
        {
            _caretX[i] = float.NaN;
        }

        float lastCaretX = rect.X;
        int lastLine = 0;
        for (int li = 0; li < _breaks.Count; li++)
        {
            var (start, end, height, ascent, width) = _breaks[li];
            bool dropped = truncate && li > 0 && y + height > heightPx + 0.01f;
            float x = horizontal switch { 0 => 0, 1 => (widthPx - width) / 2, _ => widthPx - width };
            float top = rect.YMax - y / scale, bottom = rect.YMax - (y + height) / scale;
            _lines.Add(new TextLine(start, end, top, bottom, rect.X + x / scale, width / scale));
            for (int k = start; k < end; k++)
            {
                var c = chars[k];
                int source = c.SourceIndex;
                _caretX[source] = rect.X + x / scale;
                _caretLine[source] = li;
                var g = _glyphs[k];
                bool drawable = !dropped && c.Codepoint > ' ' && !Rune.IsWhiteSpace(new Rune(c.Codepoint)) && c.Codepoint != 0x7F &&
                    ((g.Width > 0 && g.Height > 0) || g.IsFallback);
                if (drawable)
                {
                    totalVisible++;
                }

                if (drawable && (maxVisible < 0 || visible < maxVisible))
                {
                    visible++;
                    if (!ReferenceEquals(g.Atlas, segmentTexture) && vertices.Count > segmentStart)
                    {
                        segments.Add(new MeshSegment(segmentTexture, segmentStart, vertices.Count - segmentStart));
                        segmentStart = vertices.Count;
                    }

                    segmentTexture = g.Atlas;
                    float size = c.Size * scale;
                    // Smaller characters sit on the line's baseline, not its top.
                    float charTop = y + ascent - Ascent(Row(font, size).LineHeight);
                    AddGlyph(vertices, g, c, rect, scale, x, charTop, size);
                }

                x += _advances[k];
                lastCaretX = rect.X + x / scale;
                lastLine = li;
            }

            // The caret after a line's last character (its break) stays on that line.
            if (end < n && chars[end].Codepoint == '\n')
            {
                _caretX[chars[end].SourceIndex] = rect.X + x / scale;
                _caretLine[chars[end].SourceIndex] = li;
            }

            y += height;
        }

        if (vertices.Count > segmentStart)
        {
            segments.Add(new MeshSegment(segmentTexture, segmentStart, vertices.Count - segmentStart));
        }

        // The end caret, and carets inside tags, take the next character's place.
        if (_breaks.Count > 0 && (n == 0 || chars[n - 1].Codepoint == '\n'))
        {
            var last = _lines[^1];
            lastCaretX = last.Left;
            lastLine = _lines.Count - 1;
        }

        _caretX[sourceLength] = lastCaretX;
        _caretLine[sourceLength] = lastLine;
        for (int i = sourceLength - 1; i >= 0; i--)
        {
            if (float.IsNaN(_caretX[i]))
            {
                _caretX[i] = _caretX[i + 1];
                _caretLine[i] = _caretLine[i + 1];
            }
        }

        VisibleCharacterCount = visible;
        TotalVisibleCharacters = totalVisible;
    }

    /// <summary>
    /// Lays out a text of printable ASCII in one style (no tags, tabs or line breaks) that fits on one line, with the
    /// same result as <see cref="Build"/> on its parsed characters, in one pass over the text and its kept glyphs;
    /// false (nothing built) for any other text, which <see cref="Build"/> then lays out.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public bool TryBuildPlainLine(IFont font, string text, Color color, float fontSize, RectF rect, float pixelScale, TextAnchor alignment,
        bool wrap, float lineSpacing, int maxVisible, List<Vertex> vertices, List<MeshSegment> segments)
    {
        int n = text.Length;
        if (n == 0)
        {
            return false;
        }

        float scale = MathF.Max(1e-4f, pixelScale);
        float widthPx = rect.Width * scale, heightPx = rect.Height * scale;
        float size = fontSize * scale;
        var row = Row(font, size);
        float limit = widthPx + 0.01f;
        // Only glyphs the row keeps: a text that needs the font asked is left to Build.
        row.Validate();
        if (!MeasurePlain(text, row.KnownGlyphs, row.KnownFlags, wrap, limit, out float run, out float trailing))
        {
            return false;
        }

        float lineHeight = row.LineHeight;
        if (!(lineHeight > 0))
        {
            // Build gives a line of no height the height of another size.
            return false;
        }

        // Only what a plain line writes: carets and the vertex of each atlas change (no glyphs kept, no breaks: those
        // are Build's own working lists, filled afresh by each Build).
        if (_caretX.Length < n + 1)
        {
            int carets = Math.Max(n + 1, _caretX.Length * 2);
            _caretX = new float[carets];
            _caretLine = new int[carets];
        }

        if (_runs.Length < 2 * n)
        {
            _runs = new int[Math.Max(2 * n, _runs.Length * 2)];
        }

        SourceLength = n;
        float ascentOfRow = Ascent(lineHeight);
        float height = lineHeight * lineSpacing, ascent = ascentOfRow + lineHeight * (lineSpacing - 1) / 2;
        float width = run - trailing;
        float total = 0 + height;
        PreferredSize = new Vector2(MathF.Max(0, run) / scale, total / scale);
        int vertical = (int)alignment / 3, horizontal = (int)alignment % 3;
        float y = vertical switch { 0 => 0, 1 => (heightPx - total) / 2, _ => heightPx - total };
        float x = horizontal switch { 0 => 0, 1 => (widthPx - width) / 2, _ => widthPx - width };
        _lines.Clear();
        _lines.Add(new TextLine(0, n, rect.YMax - y / scale, rect.YMax - (y + height) / scale, rect.X + x / scale, width / scale));

        vertices.Clear();
        segments.Clear();
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(vertices, n * 4);
        var quads = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        var caretX = _caretX.AsSpan(0, n + 1);
        _caretLine.AsSpan(0, n + 1).Clear();
        var pen = new PlainPen(x, y + ascent - ascentOfRow, rect.X, rect.YMax, color, maxVisible);
        // At a scale that is a power of two (1 above all) each quotient is the product with the scale's exact inverse.
        float inverse = ExactInverse(scale);
        int at = inverse > 0
            ? PlainQuads(text, row.KnownGlyphs, row.KnownUvs, new ByInverse(inverse), ref pen, quads, caretX, _runs.AsSpan(0, 2 * n), segments)
            : PlainQuads(text, row.KnownGlyphs, row.KnownUvs, new ByQuotient(scale), ref pen, quads, caretX, _runs.AsSpan(0, 2 * n), segments);
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(vertices, at);
        int visible = pen.Visible, totalVisible = pen.TotalVisible;
        VisibleCharacterCount = visible;
        TotalVisibleCharacters = totalVisible;
        return true;
    }

    // The plain line's width in pixels (and the spaces that end it) when every character is printable ASCII with a
    // kept glyph and, wrapping, the line fits; false otherwise. Its own method, calling nothing, so that the running
    // sums stay in registers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool MeasurePlain(string text, ReadOnlySpan<Glyph> glyphs, ReadOnlySpan<bool> known, bool wrap, float limit,
        out float run, out float trailing)
    {
        float width = 0, spaces = 0;
        run = trailing = 0;
        for (int k = 0; k < text.Length; k++)
        {
            int cp = text[k];
            if (cp < ' ' || cp > '~' || !known[cp])
            {
                return false;
            }

            float advance = glyphs[cp].Advance + 0;
            bool space = cp == ' ';
            if (wrap && !space && k > 0 && width + advance > limit)
            {
                return false;
            }

            width += advance;
            spaces = space ? spaces + advance : 0;
        }

        run = width;
        trailing = spaces;
        return true;
    }

    // Where the plain line's pen stands and what it has drawn (pixels, y down from the line's top).
    private struct PlainPen(float x, float charTop, float left, float top, Color color, int maxVisible)
    {
        public float X = x;
        public readonly float CharTop = charTop, Left = left, Top = top;
        public readonly Color Color = color;
        public readonly int MaxVisible = maxVisible;
        public int Visible, TotalVisible;
    }

    // Pixels to local units: the quotient by the scale, four lanes at once (each lane the same correctly rounded
    // quotient as a scalar division), or the product with its exact inverse where that rounds the same.
    private interface IPixelsToLocal
    {
        Vector4 Apply(Vector4 pixels);

        float Apply(float pixels);
    }

    private readonly struct ByQuotient(float scale) : IPixelsToLocal
    {
        private readonly Vector4 _scales = new(scale);

        public Vector4 Apply(Vector4 pixels) => pixels / _scales;

        public float Apply(float pixels) => pixels / _scales.X;
    }

    private readonly struct ByInverse(float inverse) : IPixelsToLocal
    {
        public Vector4 Apply(Vector4 pixels) => pixels * inverse;

        public float Apply(float pixels) => pixels * inverse;
    }

    // The plain line's quads and carets, glyph by glyph, as Build places them; returns the vertices written. The loop
    // calls nothing (so that its values stay in registers): where the atlas changes it notes the vertex and the glyph,
    // and the texture runs are listed after it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static int PlainQuads<TScale>(string text, ReadOnlySpan<Glyph> glyphs, ReadOnlySpan<Vector4> uvs, TScale toLocal,
        ref PlainPen pen, Span<Vertex> quads, Span<float> caretX, Span<int> runs, List<MeshSegment> segments)
        where TScale : struct, IPixelsToLocal
    {
        const float Upright = 0f;
        ITexture? runTexture = null;
        int at = 0, runCount = 0, visible = 0, totalVisible = 0, maxVisible = pen.MaxVisible;
        float x = pen.X, charTop = pen.CharTop, left = pen.Left, top = pen.Top;
        var color = pen.Color;
        for (int k = 0; k < text.Length; k++)
        {
            int cp = text[k];
            ref readonly var g = ref glyphs[cp];
            bool drawable = cp > ' ' && ((g.Width > 0 && g.Height > 0) || g.IsFallback);
            totalVisible += drawable ? 1 : 0;
            if (drawable && (maxVisible < 0 || visible < maxVisible))
            {
                visible++;
                if (!ReferenceEquals(g.Atlas, runTexture))
                {
                    runs[runCount] = at;
                    runs[runCount + 1] = cp;
                    runCount += 2;
                    runTexture = g.Atlas;
                }

                // The quotients of the glyph's place in its atlas, worked out when the glyph was kept.
                var uv = uvs[cp];
                float x0 = x + g.OffsetX, y0 = charTop + g.OffsetY;
                var local = toLocal.Apply(new Vector4(x, x0, x0 + (g.Width + 0), y0));
                caretX[k] = left + local.X;
                float lx0 = left + local.Y, lx1 = left + local.Z;
                float ly0 = top - local.W, ly1 = top - toLocal.Apply(y0 + g.Height);
                var quad = quads.Slice(at, 4);
                // Upright: the slant Build adds to the top corners is zero (added all the same: -0 + 0 is +0).
                quad[0] = new Vertex(new Vector2(lx0 + Upright, ly0), new Vector2(uv.X, uv.Y), color);
                quad[1] = new Vertex(new Vector2(lx0, ly1), new Vector2(uv.X, uv.W), color);
                quad[2] = new Vertex(new Vector2(lx1, ly1), new Vector2(uv.Z, uv.W), color);
                quad[3] = new Vertex(new Vector2(lx1 + Upright, ly0), new Vector2(uv.Z, uv.Y), color);
                at += 4;
            }
            else
            {
                caretX[k] = left + toLocal.Apply(x);
            }

            x += g.Advance + 0;
        }

        caretX[text.Length] = left + toLocal.Apply(x);
        pen.X = x;
        pen.Visible = visible;
        pen.TotalVisible = totalVisible;

        // Runs of glyphs of one atlas, in order, as Build splits them (what comes before the first atlas is drawn without one).
        int start = 0;
        ITexture? texture = null;
        for (int r = 0; r < runCount; r += 2)
        {
            if (runs[r] > start)
            {
                segments.Add(new MeshSegment(texture, start, runs[r] - start));
            }

            start = runs[r];
            texture = glyphs[runs[r + 1]].Atlas;
        }

        if (at > start)
        {
            segments.Add(new MeshSegment(texture, start, at - start));
        }

        return at;
    }

    private static float Ascent(float lineHeight) => lineHeight * 0.8f;

    // The inverse of a power of two whose inverse is one too (both normal): multiplying by it rounds as dividing by
    // the scale does, exactly. Zero for any other scale.
    private static float ExactInverse(float scale)
    {
        float inverse = 1f / scale;
        const int Mantissa = 0x7FFFFF;
        return float.IsNormal(scale) && float.IsNormal(inverse) && (BitConverter.SingleToInt32Bits(scale) & Mantissa) == 0 &&
            (BitConverter.SingleToInt32Bits(inverse) & Mantissa) == 0 ? inverse : 0f;
    }

    // The glyph row of a font at a size: the last one again while sizes repeat, as they mostly do.
    private GlyphCache Row(IFont font, float size)
    {
        if (_row == null || !_row.IsFor(font, size))
        {
            _row = GlyphCache.For(font, size);
        }

        return _row;
    }

    private void BreakLines(IFont font, List<StyledChar> chars, int n, float scale, float widthPx, bool wrap, float lineSpacing)
    {
        _breaks.Clear();
        int start = 0;
        while (start <= n)
        {
            float x = 0;
            // A next of n + 1 means the text ran out; a newline or a wrap replaces it with the
            // start of the following line.
            int breakAt = -1, end = n, next = n + 1;
            for (int k = start; k < n; k++)
            {
                int cp = chars[k].Codepoint;
                if (cp == '\n')
                {
                    end = k;
                    next = k + 1;
                    break;
                }

                bool space = cp == ' ' || cp == '\t';
                if (k > start && (IsWide(cp) || IsWide(chars[k - 1].Codepoint) || chars[k - 1].Codepoint == ' '))
                {
                    // Remembers the latest place where a new line may start: before or after a
                    // wide character, or after a space.
                    breakAt = k;
                }

                // Spaces hang past the edge instead of starting a line.
                if (wrap && !space && k > start && x + _advances[k] > widthPx + 0.01f)
                {
                    // Without a break point the word is split at k. With 10-pixel characters and a
                    // width of 50, "ab cdef" overflows at e and breaks before c, while "abcdef"
                    // splits before f. Requiring k > start puts at least one character on each
                    // line, so the loop advances.
                    end = breakAt > start ? breakAt : k;
                    next = end;
                    break;
                }

                x += _advances[k];
            }

            AddLine(font, chars, start, end, scale, lineSpacing);
            if (next > n)
            {
                break;
            }

            // After a final '\n' start equals n, and the loop runs once more to add the empty last
            // line.
            start = next;
            if (start == n && chars[n - 1].Codepoint != '\n')
            {
                break;
            }
        }
    }

    private void AddLine(IFont font, List<StyledChar> chars, int start, int end, float scale, float lineSpacing)
    {
        float lineHeight = 0, ascent = 0, width = 0, trailing = 0;
        for (int k = start; k < end; k++)
        {
            float height = Row(font, chars[k].Size * scale).LineHeight;
            lineHeight = MathF.Max(lineHeight, height);
            ascent = MathF.Max(ascent, Ascent(height));
            int cp = chars[k].Codepoint;
            width += _advances[k];
            trailing = cp == ' ' || cp == '\t' ? trailing + _advances[k] : 0;
        }

        if (lineHeight == 0)
        {
            // An empty line is as tall as the character that ended it (or the first one).
            float size = (end < chars.Count ? chars[end].Size : start > 0 ? chars[start - 1].Size : chars.Count > 0 ? chars[0].Size : 0) * scale;
            lineHeight = Row(font, MathF.Max(size, 1)).LineHeight;
            ascent = Ascent(lineHeight);
        }

        _breaks.Add((start, end, lineHeight * lineSpacing, ascent + lineHeight * (lineSpacing - 1) / 2, width - trailing));
    }

    private static void AddGlyph(List<Vertex> vertices, in Glyph g, in StyledChar c, RectF rect, float scale, float penX, float top, float size)
    {
        float w = g.Width + (c.Bold ? size * BoldWiden : 0), h = g.Height;
        float x0 = penX + g.OffsetX, y0 = top + g.OffsetY;
        float slant = c.Italic ? h * ItalicSlant : 0;
        Vector2 uv0 = default, uv1 = default;
        if (g.Atlas is { } atlas && atlas.Width > 0 && atlas.Height > 0)
        {
            uv0 = new Vector2(g.Source.X / atlas.Width, g.Source.Y / atlas.Height);
            uv1 = new Vector2(g.Source.XMax / atlas.Width, g.Source.YMax / atlas.Height);
        }

        // Pixels (y down from the top) to local units (y up).
        float lx0 = rect.X + x0 / scale, lx1 = rect.X + (x0 + w) / scale;
        float ly0 = rect.YMax - y0 / scale, ly1 = rect.YMax - (y0 + h) / scale;
        float s = slant / scale;
        int at = vertices.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(vertices, at + 4);
        var quad = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices).Slice(at, 4);
        quad[0] = new Vertex(new Vector2(lx0 + s, ly0), uv0, c.Color);
        quad[1] = new Vertex(new Vector2(lx0, ly1), new Vector2(uv0.X, uv1.Y), c.Color);
        quad[2] = new Vertex(new Vector2(lx1, ly1), uv1, c.Color);
        quad[3] = new Vertex(new Vector2(lx1 + s, ly0), new Vector2(uv1.X, uv0.Y), c.Color);
    }

    private void Grow(int chars, int carets)
    {
        if (_glyphs.Length < chars)
        {
            // At least doubling keeps reallocations rare as text grows. Old contents are not
            // copied because Build refills what it uses, and arrays of a pair are always resized
            // together.
            int size = Math.Max(chars, _glyphs.Length * 2);
            _glyphs = new Glyph[size];
            _advances = new float[size];
        }

        if (_caretX.Length < carets)
        {
            int size = Math.Max(carets, _caretX.Length * 2);
            _caretX = new float[size];
            _caretLine = new int[size];
        }
    }

    /// <summary>
    /// Decides only where lines may break; character widths come from the font.
    /// </summary>
    private static bool IsWide(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) ||
        (c >= 0xFF00 && c <= 0xFF60) || (c >= 0x20000 && c <= 0x3FFFD);
}
