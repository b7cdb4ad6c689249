/*
 * Checks a PNG codec by round trip and by decoding hand-built files. Png writes the signature,
 * header, optional extra chunks, image data and end chunk, with Chunk framing each part and Crc
 * computing its checksum. Because the builder shares no code with the encoder, it can produce bit
 * depths, filters, interlacing and damaged data. Decoding is expected to return null for a broken
 * file rather than throw.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Tests.Platform.Headless;

public sealed class PngImageTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 7)]
    [InlineData(64, 33)]
    public void EncodedPixelsDecodeUnchanged(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The seed comes from the size, so each case has its own repeatable noise; 3 by 7 uses
        // seed 100.
        new Random(width * 31 + height).NextBytes(rgba);
        var image = PngImage.Decode(PngImage.Encode(width, height, rgba));
        Assert.NotNull(image);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(rgba, image.Rgba);
    }

    /// <summary>
    /// In the Paeth case the second row stores 1, 1. The first pixel has no left neighbour and
    /// predicts the 10 above, giving 11; the second has left 11, up 20 and up-left 10, so the
    /// estimate 21 is nearest to 20 and the result is 21.
    /// </summary>
    public static TheoryData<string, byte[], (byte, byte, byte, byte)[]> Variants => new()
    {
        // 1-bit grey, 3 pixels: 1,0,1 → white, black, white.
        { "grey 1-bit", Png(3, 1, 1, 0, [[0b1010_0000]]), [(255, 255, 255, 255), (0, 0, 0, 255), (255, 255, 255, 255)] },
        // Palette with tRNS: index 1 half transparent.
        { "palette", Png(2, 1, 8, 3, [[0, 1]], extra: [("PLTE", [10, 20, 30, 40, 50, 60]), ("tRNS", [255, 128])]),
            [(10, 20, 30, 255), (40, 50, 60, 128)] },
        // 16-bit RGB keeps the high byte.
        { "rgb 16-bit", Png(1, 1, 16, 2, [[0x12, 0x34, 0xAB, 0xCD, 0xFF, 0x00]]), [(0x12, 0xAB, 0xFF, 255)] },
        // Grey + alpha.
        { "grey alpha", Png(2, 1, 8, 4, [[7, 9, 200, 255]]), [(7, 7, 7, 9), (200, 200, 200, 255)] },
        // Filters: Up (2) on the second row adds the row above.
        { "up filter", Png(1, 2, 8, 0, [[5], [3]], filters: [0, 2]), [(5, 5, 5, 255), (8, 8, 8, 255)] },
        // Paeth (4) with a = left, b = up, c = up-left.
        { "paeth filter", Png(2, 2, 8, 0, [[10, 20], [1, 1]], filters: [0, 4]), [(10, 10, 10, 255), (20, 20, 20, 255), (11, 11, 11, 255), (21, 21, 21, 255)] },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void ColourTypesBitDepthsAndFiltersDecode(string name, byte[] png, (byte, byte, byte, byte)[] expected)
    {
        var image = PngImage.Decode(png);
        Assert.True(image != null, name);
        // Turns a running index into column and row, so the expected pixels are listed row by row
        // from the top left.
        var pixels = Enumerable.Range(0, image.Width * image.Height).Select(i => image.GetPixel(i % image.Width, i / image.Width)).ToArray();
        Assert.Equal(expected, pixels);
    }

    [Fact]
    public void InterlacedImageDecodesLikeTheSamePixelsNonInterlaced()
    {
        const int w = 5, h = 6;
        var grey = new byte[w * h];
        // The largest value is 29 * 7 = 203, so no byte wraps and all 30 pixels differ; a
        // misplaced pixel is therefore noticed.
        for (int i = 0; i < grey.Length; i++) grey[i] = (byte)(i * 7);
        (int X, int Y, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        // Collects the rows pass by pass in the order in which an interlaced file stores them. For
        // 5 by 6 the seven passes hold 1, 1, 2, 2, 3, 6 and 15 pixels, 30 together.
        var rows = new List<byte[]>();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            for (int y = y0; y < h; y += dy)
            {
                var row = new List<byte>();
                for (int x = x0; x < w; x += dx) row.Add(grey[y * w + x]);
                // A pass with no column inside the width stores no row, not even a filter byte. At
                // width 5 every pass has at least one column.
                if (row.Count > 0) rows.Add([.. row]);
            }
        }
        var image = PngImage.Decode(Png(w, h, 8, 0, [.. rows], interlace: 1));
        Assert.NotNull(image);
        for (int i = 0; i < grey.Length; i++) Assert.Equal(grey[i], image.GetPixel(i % w, i / w).R);
    }

    [Fact]
    public void BrokenFilesGiveNullAndTheHeaderStillGivesTheSize()
    {
        byte[] good = PngImage.Encode(4, 3, new byte[4 * 3 * 4]);
        Assert.True(PngImage.TryReadSize(good, out int w, out int h));
        Assert.Equal((4, 3), (w, h));

        byte[] badCrc = (byte[])good.Clone();
        badCrc[^20] ^= 0xFF; // inside IDAT
        Assert.Null(PngImage.Decode(badCrc));
        // Cutting 20 bytes takes away the 12-byte end chunk and the 8 bytes before it, so the
        // image data is incomplete.
        Assert.Null(PngImage.Decode(good.AsSpan(0, good.Length - 20)));
        Assert.Null(PngImage.Decode("GIF89a not a png at all........"u8));
        Assert.Null(PngImage.Decode([]));
        Assert.False(PngImage.TryReadSize("short"u8, out _, out _));
        Assert.Null(PngImage.Load(Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.png")));
    }

    /// <summary>
    /// The image needs 12 inflated bytes, three rows of one filter byte and three pixels. Nine more
    /// are tolerated and one fewer is not. A wrong checksum must be found even behind surplus rows,
    /// so the decoder has to read the stream to its end.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool> ImageDataLayouts => new()
    {
        { "one chunk", zlib => zlib, true },
        { "split over three chunks", zlib => zlib, true },
        { "more rows inflated than the image has", zlib => Zlib([.. Inflated(zlib), .. new byte[9]]), true },
        { "fewer rows inflated than the image has", zlib => Zlib(Inflated(zlib)[..^1]), false },
        { "zlib checksum damaged after the last row", zlib => Damaged(zlib), false },
        { "zlib checksum damaged after more rows than the image has", zlib => Damaged(Zlib([.. Inflated(zlib), .. new byte[1000]])), false },
    };

    [Theory]
    [MemberData(nameof(ImageDataLayouts))]
    public void ImageDataIsReadWhereverItLiesAndCheckedToItsEnd(string layout, Func<byte[], byte[]> change, bool decodes)
    {
        byte[][] rows = [[1, 2, 3], [4, 5, 6], [7, 8, 9]];
        var zlib = change(Zlib([.. rows.SelectMany(r => new byte[] { 0 }.Concat(r))]));
        // The layout's name selects the splitting, as its change function returns the data
        // untouched; a renamed case must still begin with "split".
        int pieces = layout.StartsWith("split", StringComparison.Ordinal) ? 3 : 1;
        var image = PngImage.Decode(Png(3, 3, 8, 0, rows, idat: zlib, idatPieces: pieces));
        Assert.Equal(decodes, image != null);
        if (image != null)
        {
            Assert.Equal(Enumerable.Range(1, 9).Select(v => (byte)v), Enumerable.Range(0, 9).Select(i => image.GetPixel(i % 3, i / 3).R));
        }
    }

    /// <summary>
    /// Flips one bit in the last byte, which belongs to the zlib checksum. Chunk computes its CRC
    /// over the damaged bytes later, so the chunk itself stays valid and only the inner check can
    /// fail.
    /// </summary>
    private static byte[] Damaged(byte[] zlib) => [.. zlib[..^1], (byte)(zlib[^1] ^ 1)];

    private static byte[] Zlib(byte[] raw)
    {
        using var packed = new MemoryStream();
        // The compressor must be disposed before ToArray, since that is when the last block and
        // the checksum are written.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return packed.ToArray();
    }

    private static byte[] Inflated(byte[] zlib)
    {
        using var z = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return raw.ToArray();
    }

    // Builds a PNG from rows as stored (each row gets its filter byte, default None); idat replaces the compressed
    // rows, cut into idatPieces chunks.
    private static byte[] Png(int width, int height, byte depth, byte colorType, byte[][] rows, byte[]? filters = null,
        byte interlace = 0, (string Type, byte[] Data)[]? extra = null, byte[]? idat = null, int idatPieces = 1)
    {
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width is at 0, height at 4, depth at 8, colour type at 9 and interlace at 12; bytes 10
        // and 11 stay zero.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9], header[12]) = (depth, colorType, interlace);
        Chunk(png, "IHDR", header);
        foreach (var (type, data) in extra ?? []) Chunk(png, type, data);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int i = 0; i < rows.Length; i++)
            {
                z.WriteByte(filters?[i] ?? 0);
                z.Write(rows[i]);
            }
        }
        var compressed = idat ?? packed.ToArray();
        // Rounds up so that no more than idatPieces chunks result: 20 bytes in 3 pieces give a
        // size of 7 and chunks of 7, 7 and 6.
        int piece = (compressed.Length + idatPieces - 1) / idatPieces;
        for (int at = 0; at < compressed.Length; at += piece) Chunk(png, "IDAT", compressed[at..Math.Min(compressed.Length, at + piece)]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // Type and data sit in one array because the CRC covers both, while the length written
        // first counts the data alone.
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, body);
        data.CopyTo(body, 4);
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(body));
        s.Write(word);
    }

    private static uint Crc(byte[] bytes)
    {
        // Bitwise CRC-32 as PNG chunks use it: the register starts with all bits set, each byte
        // goes in lowest bit first, and the result is inverted.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
