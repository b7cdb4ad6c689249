/*
 * Reads vertical metrics and the character map straight from a font file's bytes. Parse walks the
 * table directory, picks one Unicode subtable and keeps its offset and format; GlyphIndex later
 * searches that subtable in place, with one method per larger format. Nothing is unpacked up
 * front, so the byte array must stay unchanged while the object is in use. The readers check
 * bounds by throwing, which Parse turns into null and GlyphIndex into glyph 0.
 */
using System.Buffers.Binary;

namespace Rookery.Engine.Raylib;

/// <summary>
/// The few tables of a TrueType/OpenType file the glyph cache needs: vertical metrics (hhea, as the
/// rasteriser scales by them) and the character map, to know per codepoint which font can show it.
/// </summary>
internal sealed class TrueTypeInfo
{
    private readonly byte[] _data;
    /// <summary>
    /// Offset of the chosen subtable from the start of the file, not from the cmap table.
    /// </summary>
    private readonly int _cmap;
    private readonly int _format;

    private TrueTypeInfo(byte[] data, int unitsPerEm, int ascent, int descent, int lineGap, int cmap, int format)
    {
        _data = data;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        _cmap = cmap;
        _format = format;
    }

    public int UnitsPerEm { get; }

    public int Ascent { get; }

    /// <summary>Negative: below the baseline.</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>Parses the file's tables; null when it is not a single TrueType/OpenType font.</summary>
    public static TrueTypeInfo? Parse(byte[] data)
    {
        try
        {
            return ParseOrThrow(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>True when the character map gives the codepoint a real glyph (not .notdef).</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) > 0;

    public int GlyphIndex(int codepoint)
    {
        try
        {
            // Format 0 is a plain array of 256 one-byte glyph indices after a 6-byte header.
            // Unsupported formats answer 0, so the font counts as lacking the glyph.
            return _format switch
            {
                0 => codepoint < 256 ? _data[_cmap + 6 + codepoint] : 0,
                4 => Format4(codepoint),
                6 => Format6(codepoint),
                12 or 13 => Format12(codepoint, _format == 13),
                _ => 0,
            };
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    private static TrueTypeInfo ParseOrThrow(byte[] data)
    {
        uint tag = U32(data, 0);
        if (tag != 0x00010000 && tag != 0x74727565 /* true */ && tag != 0x4F54544F /* OTTO */)
            throw new InvalidDataException("not a single-font file");
        int tables = U16(data, 4);
        int head = -1, hhea = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // The directory has a 12-byte header and 16-byte records with the tag first and the
            // file offset at byte 8; record 2 starts at 44.
            int record = 12 + i * 16;
            int offset = checked((int)U32(data, record + 8));
            switch (U32(data, record))
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || cmap < 0) throw new InvalidDataException("required table missing");

        // Same choice as the rasteriser: the last Unicode subtable (Windows BMP, Windows full, or Unicode platform).
        int chosen = -1;
        int count = U16(data, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            if ((platform == 3 && (encoding == 1 || encoding == 10)) || platform == 0)
                chosen = cmap + checked((int)U32(data, record + 4));
        }
        if (chosen < 0) throw new InvalidDataException("no Unicode character map");

        return new TrueTypeInfo(data, U16(data, head + 18), S16(data, hhea + 4), S16(data, hhea + 6), S16(data, hhea + 8),
            chosen, U16(data, chosen));
    }

    /// <summary>
    /// Searches sorted segments of 16-bit codepoints; anything above 0xFFFF cannot be in this
    /// format.
    /// </summary>
    private int Format4(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int segments = U16(_data, _cmap + 6) / 2;
        // Four parallel arrays of 16-bit values, with two padding bytes after the first. With 3
        // segments they start at 14, 22, 28 and 34 from the subtable.
        int ends = _cmap + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        int lo = 0, hi = segments - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = U16(_data, ends + mid * 2);
            if (end < codepoint) { lo = mid + 1; continue; }
            int start = U16(_data, starts + mid * 2);
            if (start > codepoint)
            {
                hi = mid - 1;
                continue;
            }
            int delta = S16(_data, deltas + mid * 2);
            int rangeOffset = U16(_data, ranges + mid * 2);
            // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
            if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
            // The range offset counts bytes from its own slot in the array, hence the slot's
            // position in the sum. With start 65, codepoint 67 reads 4 bytes further on.
            int glyph = U16(_data, ranges + mid * 2 + rangeOffset + (codepoint - start) * 2);
            // A stored 0 means no glyph and must stay 0; adding the delta would make it look like
            // a real one.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>
    /// One dense run of glyph indices starting at the first codepoint; outside the run the answer
    /// is 0.
    /// </summary>
    private int Format6(int codepoint)
    {
        int first = U16(_data, _cmap + 6), entries = U16(_data, _cmap + 8);
        return codepoint >= first && codepoint < first + entries ? U16(_data, _cmap + 10 + (codepoint - first) * 2) : 0;
    }

    private int Format12(int codepoint, bool sameGlyph)
    {
        long groups = U32(_data, _cmap + 12);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int group = checked(_cmap + 16 + (int)mid * 12);
            uint start = U32(_data, group), end = U32(_data, group + 4);
            // Groups are sorted, so the search halves them. For a group starting at 100 with glyph
            // 50, codepoint 103 gives 53 in format 12, but 50 in format 13, where the whole group
            // shares one glyph.
            if (codepoint < start) hi = mid - 1;
            else if (codepoint > end) lo = mid + 1;
            else return (int)(U32(_data, group + 8) + (sameGlyph ? 0 : (uint)codepoint - start));
        }
        return 0;
    }

    /// <summary>
    /// Font files are big-endian on every platform. AsSpan throws when the value would run past the
    /// end, which the catch blocks above rely on.
    /// </summary>
    private static int U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o, 2));

    private static int S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o, 2));

    private static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o, 4));
}
