/*
 * Turns PNG bytes into an RGBA8 array and such an array back into PNG bytes. Load and both Decode
 * overloads end in DecodeOrThrow, whose exceptions for bad data Decode turns into null.
 * DecodeOrThrow checks the size, walks the chunks, inflates the image data, then has Unfilter
 * rebuild the rows and WritePixel expand them to RGBA. FilteredLength sizes the buffer that the
 * passes later read, so the two must agree on the row layout. Encode works the other way through
 * WriteChunk. The static tables are only read once built, so calls share no changing state except
 * the buffer pool.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rookery.Engine.Platform.Headless;

/// <summary>A decoded PNG as RGBA8 pixels, rows top to bottom; used where no graphics device exists and to read screenshots back.</summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>
    /// Built once when the type is initialised, then used for both writing and checking chunks.
    /// </summary>
    private static readonly uint[] CrcTable = BuildCrcTable();

    // Adam7 passes: start x, start y, step x, step y.
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    // Inflated image data up to this size goes to a pooled buffer sized from the header.
    private const int PooledInflateLimit = 16 << 20;

    // Guards against headers that claim absurd sizes before we allocate for them.
    private const long MaxPixels = 1L << 28;

    /// <summary>
    /// Keeps the array without copying it. It must hold width * height * 4 bytes, because GetPixel
    /// checks only the coordinates.
    /// </summary>
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA8 pixels, rows top to bottom.</summary>
    public byte[] Rgba { get; }

    /// <summary>The pixel at (x, y), y down from the top row.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        // As unsigned numbers, negative coordinates become huge (-1 is 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x},{y}) lies outside {Width}x{Height}");
        // Four bytes per pixel: in an image 10 wide, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Reads a PNG file; null when it is missing or does not decode.</summary>
    public static PngImage? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // An unreadable file gives the same null as one that does not decode; callers cannot
            // tell them apart.
            return null;
        }
        return Decode(bytes);
    }

    /// <summary>Reads only the header; false when the bytes are not a PNG.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        // 33 bytes is the signature (8) and a whole IHDR chunk: length 4, type 4, data 13, CRC 4.
        // The CRC is not checked here; DecodeOrThrow does that when it walks the chunks.
        if (png.Length < 33 || !png[..8].SequenceEqual(Signature)) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13 || !png.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(png[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        // Sizes with the top bit set read as negative and fail here too. The out values then still
        // hold what the header said, so use them only when the result is true.
        return width > 0 && height > 0;
    }

    /// <summary>Decodes PNG bytes (every colour type and bit depth, interlaced or not); null when they do not decode.</summary>
    public static PngImage? Decode(ReadOnlySpan<byte> png) => Decode(png, pinned: false);

    /// <summary>
    /// Decodes PNG bytes; with <paramref name="pinned"/> the pixels go to the pinned-object heap, which collections
    /// never copy: pixels decoded ahead of a burst of loads outlive several collections before they are uploaded.
    /// </summary>
    internal static PngImage? Decode(ReadOnlySpan<byte> png, bool pinned)
    {
        try
        {
            return DecodeOrThrow(png, pinned);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            // Damaged zlib data arrives as InvalidDataException, and reads or slices past a short
            // chunk as the index and argument exceptions. Exceptions of other kinds still reach
            // the caller.
            return null;
        }
    }

    /// <summary>Encodes RGBA8 pixels (rows top to bottom) as a PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Bit depth 8 and colour type 6 mean RGBA with one byte per channel, the layout of the
        // input, so rows need no conversion.
        header[8] = 8;
        header[9] = 6;
        // Compression method, filter method and interlace are all 0; zero interlace means the rows
        // follow as a single pass.
        header[10] = header[11] = header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);
        using (var packed = new MemoryStream())
        {
            // Disposing the deflater writes the last compressed bytes and the checksum, so this
            // block must end before packed is read. With leaveOpen, packed stays open so that its
            // Length can still be read.
            using (var deflater = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                // Filter "Sub" on every row: small output for flat UI art, and simple.
                var row = new byte[1 + width * 4];
                // Set once for all rows, since the loop below overwrites only the bytes from index
                // 1 on.
                row[0] = 1;
                for (int y = 0; y < height; y++)
                {
                    ReadOnlySpan<byte> source = rgba.Slice(y * width * 4, width * 4);
                    // Each byte becomes its difference from the same channel of the pixel to the
                    // left, or from 0 in the first pixel. The cast wraps modulo 256: 10 - 250
                    // gives 16, and decoding adds 250 back to get 266, which wraps to 10.
                    for (int i = 0; i < source.Length; i++) row[1 + i] = (byte)(source[i] - (i >= 4 ? source[i - 4] : 0));
                    deflater.Write(row);
                }
            }
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, so it is cut to Length.
            WriteChunk(output, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        }
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        // The length field counts only the data, but the CRC covers type and data together, so
        // both are joined in one array.
        var typed = new byte[4 + data.Length];
        type.CopyTo(typed);
        data.CopyTo(typed.AsSpan(4));
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        output.Write(word);
    }

    /// <summary>
    /// Signals bad data by throwing, and leaves it to Decode to turn that into null.
    /// </summary>
    private static PngImage DecodeOrThrow(ReadOnlySpan<byte> png, bool pinned)
    {
        if (!TryReadSize(png, out int width, out int height)) throw new InvalidDataException("not a PNG");
        // Multiplied as long so that the product cannot overflow. At the limit of 2^28 pixels the
        // output is 2^30 bytes, so width * height * 4 further down still fits an int.
        if ((long)width * height > MaxPixels) throw new InvalidDataException("image too large");

        int bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        MemoryStream? idat = null;
        int idatChunks = 0;
        int firstIdatStart = 0, firstIdatLength = 0;
        bool sawEnd = false;
        int pos = 8;
        // 12 bytes is the smallest chunk: length, type and CRC with no data.
        while (pos + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // The 12L makes the sum a long, so a length near the int maximum cannot wrap round and
            // pass the check.
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException("truncated chunk");
            ReadOnlySpan<byte> type = png.Slice(pos + 4, 4);
            ReadOnlySpan<byte> data = png.Slice(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]);
            if (Crc32(png.Slice(pos + 4, length + 4)) != crc) throw new InvalidDataException("bad CRC");
            // Moves to the next chunk before this one is handled, so code below that needs this
            // chunk's position must count back from pos.
            pos += 12 + length;

            if (type.SequenceEqual("IHDR"u8))
            {
                bitDepth = data[8];
                colorType = data[9];
                if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown compression or filter method");
                interlace = data[12];
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The first chunk is read in place; a second one starts a joined copy of both.
                if (++idatChunks == 1)
                {
                    // Steps back over the CRC and the data. With an IDAT chunk at 33 holding 100
                    // bytes, pos is now 145 and the data starts at 145 - 4 - 100 = 41.
                    firstIdatStart = pos - 4 - length;
                    firstIdatLength = length;
                }
                else
                {
                    if (idat == null)
                    {
                        idat = new MemoryStream();
                        idat.Write(png.Slice(firstIdatStart, firstIdatLength));
                    }
                    idat.Write(data);
                }
            }
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
        }
        using var joined = idat;
        // When joined is null there was at most one IDAT chunk, and firstIdatLength is its size,
        // or 0 if none came.
        if (!sawEnd || (joined?.Length ?? firstIdatLength) == 0) throw new InvalidDataException("missing image data");

        // Samples per pixel: grey 1, RGB 3, palette index 1, grey with alpha 2, RGBA 4.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("bad colour type") };
        bool depthOk = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (!depthOk || interlace > 1) throw new InvalidDataException("bad bit depth or interlace method");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette missing");

        // The filtered size is known from the header (a row is its filter byte and its bytes, per pass), so the
        // inflated data goes to one pooled buffer of that size: a burst of decodes leaves only the pixels behind.
        // A header may claim more than the data holds, so past a cap the buffer grows with what actually inflates.
        long expected = FilteredLength(width, height, bitDepth * channels, interlace);
        var idatData = joined == null ? png.Slice(firstIdatStart, firstIdatLength) : default;
        byte[] filtered;
        int filteredLength;
        bool pooled = expected <= PooledInflateLimit;
        if (pooled)
        {
            // A rented array can be longer than asked for and hold old bytes, so later code must
            // go by filteredLength, not the array's Length.
            filtered = ArrayPool<byte>.Shared.Rent((int)expected);
            filteredLength = Inflate(idatData, joined, filtered.AsSpan(0, (int)expected));
        }
        else
        {
            using var raw = new MemoryStream(PooledInflateLimit);
            InflateAll(idatData, joined, raw);
            // Takes the stream's own array without a copy; it stays usable after raw is disposed.
            // It does not come from the pool, so the finally block must not return it.
            filtered = raw.GetBuffer();
            filteredLength = (int)raw.Length;
        }

        try
        {
            // The pinned array starts with undefined contents. That works because the passes
            // together write each pixel, and a failure throws before the array is handed out.
            var rgba = pinned ? GC.AllocateUninitializedArray<byte>(width * height * 4, pinned: true) : new byte[width * height * 4];
            var format = new PixelFormat(colorType, bitDepth, channels, palette, transparency);
            // Carried by reference from pass to pass, because the interlaced passes lie one after
            // another in the same data.
            int offset = 0;
            if (interlace == 0)
            {
                Unfilter(filtered, filteredLength, ref offset, width, height, format, rgba, width, 0, 0, 1, 1);
            }
            else
            {
                foreach (var (x0, y0, dx, dy) in Adam7)
                {
                    // Rounds up to count the columns and rows the pass touches. For the pass
                    // starting at x 4 with step 8, a width of 5 gives (5 - 4 + 7) / 8 = 1 and a
                    // width of 4 gives 0. Empty passes have no bytes in the data, not even filter
                    // bytes, so they are skipped.
                    int passWidth = (width - x0 + dx - 1) / dx, passHeight = (height - y0 + dy - 1) / dy;
                    if (passWidth > 0 && passHeight > 0)
                        Unfilter(filtered, filteredLength, ref offset, passWidth, passHeight, format, rgba, width, x0, y0, dx, dy);
                }
            }
            return new PngImage(width, height, rgba);
        }
        finally
        {
            if (pooled) ArrayPool<byte>.Shared.Return(filtered);
        }
    }

    // Inflates the image data into target and on to the end of the stream, so a damaged stream or checksum fails as
    // it would read whole; returns how many bytes of target it filled. The one IDAT chunk most files have is read
    // where it lies (joined is null); several are joined first.
    private static unsafe int Inflate(ReadOnlySpan<byte> single, MemoryStream? joined, Span<byte> target)
    {
        // The stream below reads through a raw pointer, so the span must stay pinned until
        // inflating is done.
        fixed (byte* p = single)
        {
            using var source = joined ?? (Stream)new UnmanagedMemoryStream(p, single.Length);
            // A joined stream was left at its end by the writes that filled it.
            source.Position = 0;
            using var inflater = new ZLibStream(source, CompressionMode.Decompress);
            // A single Read may return less than asked for; this repeats until target is full or
            // the data ends.
            int filled = inflater.ReadAtLeast(target, target.Length, throwOnEndOfStream: false);
            // Output beyond the expected size is read and dropped, so extra bytes alone do not
            // make an image fail.
            Span<byte> rest = stackalloc byte[256];
            while (inflater.Read(rest) > 0)
            {
            }

            // May be less than target's length; Unfilter throws once a row runs past it.
            return filled;
        }
    }

    /// <summary>
    /// Variant for sizes past PooledInflateLimit: target grows with the real output, and its final
    /// Length is the inflated size.
    /// </summary>
    private static unsafe void InflateAll(ReadOnlySpan<byte> single, MemoryStream? joined, MemoryStream target)
    {
        fixed (byte* p = single)
        {
            using var source = joined ?? (Stream)new UnmanagedMemoryStream(p, single.Length);
            source.Position = 0;
            using var inflater = new ZLibStream(source, CompressionMode.Decompress);
            inflater.CopyTo(target);
        }
    }

    /// <summary>
    /// Each row is one filter byte plus its pixels rounded up to whole bytes: 10 pixels of 1 bit
    /// take 1 + (10 + 7) / 8 = 3 bytes. Passes are counted with the same formulas and the same
    /// skipping of empty ones as in DecodeOrThrow; change both together.
    /// </summary>
    private static long FilteredLength(int width, int height, int bitsPerPixel, int interlace)
    {
        if (interlace == 0)
        {
            return height * (1 + ((((long)width * bitsPerPixel) + 7) / 8));
        }

        long total = 0;
        foreach (var (x0, y0, dx, dy) in Adam7)
        {
            long passWidth = (width - x0 + dx - 1) / dx, passHeight = (height - y0 + dy - 1) / dy;
            if (passWidth > 0 && passHeight > 0)
            {
                total += passHeight * (1 + (((passWidth * bitsPerPixel) + 7) / 8));
            }
        }

        return total;
    }

    private readonly record struct PixelFormat(int ColorType, int BitDepth, int Channels, byte[]? Palette, byte[]? Transparency)
    {
        public int BitsPerPixel => BitDepth * Channels;
        /// <summary>
        /// The distance the filters reach back to the left. Pixels smaller than a byte use 1, so
        /// 1-bit grey gives 1 while 16-bit RGBA gives 8.
        /// </summary>
        public int BytesPerPixel => Math.Max(1, BitsPerPixel / 8);
    }

    /// <summary>
    /// Decodes one pass, where width and height are the pass's own size, and spreads its pixels
    /// over the full image from (x0, y0) in steps of dx and dy. On return offset points just past
    /// the pass.
    /// </summary>
    private static void Unfilter(byte[] data, int length, ref int offset, int width, int height, PixelFormat format,
        byte[] rgba, int imageWidth, int x0, int y0, int dx, int dy)
    {
        int stride = (width * format.BitsPerPixel + 7) / 8;
        int bpp = format.BytesPerPixel;
        // Starts as zeros, which is what the filters expect above the first row. Each pass gets a
        // fresh one, so no pass filters against another's rows.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int row = 0; row < height; row++)
        {
            if (offset + 1 + stride > length) throw new InvalidDataException("image data too short");
            int filter = data[offset];
            Array.Copy(data, offset + 1, current, 0, stride);
            offset += 1 + stride;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes. Rows are rebuilt in place from left to right,
                // so current[i - bpp] already has its final value, as the filters require.
                int a = i >= bpp ? current[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                // Sums are taken as int and cut to a byte only at the end, so the average of 200
                // and 100 is 150 before it is added.
                current[i] = filter switch
                {
                    0 => current[i],
                    1 => (byte)(current[i] + a),
                    2 => (byte)(current[i] + b),
                    3 => (byte)(current[i] + ((a + b) >> 1)),
                    4 => (byte)(current[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("bad filter type"),
                };
            }
            // Maps pass rows to image rows: in the pass (2, 0, 4, 4), row 1 and column 1 land on
            // pixel (6, 4).
            int y = y0 + row * dy;
            for (int col = 0; col < width; col++)
                WritePixel(current, col, format, rgba, ((y * imageWidth) + x0 + col * dx) * 4);
            (previous, current) = (current, previous);
        }
    }

    /// <summary>
    /// Writes the four bytes at rgba[o] from pixel col of an unfiltered row.
    /// </summary>
    private static void WritePixel(byte[] row, int col, PixelFormat f, byte[] rgba, int o)
    {
        switch (f.ColorType)
        {
            case 0:
            {
                int raw = Sample(row, col, f.BitDepth);
                byte v = Scale(raw, f.BitDepth);
                // Compares the sample before scaling: 0x1234 and 0x12FF both scale to 0x12, but
                // only an exact match is transparent.
                bool clear = f.Transparency is { Length: >= 2 } t && raw == BinaryPrimitives.ReadUInt16BigEndian(t);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                rgba[o + 3] = clear ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                int index = Sample(row, col, f.BitDepth);
                // A palette of 4 colours has 12 bytes: index 3 ends at byte 11 and passes, index 4
                // would need byte 14 and throws.
                if (index * 3 + 2 >= f.Palette!.Length) throw new InvalidDataException("palette index out of range");
                rgba[o] = f.Palette[index * 3];
                rgba[o + 1] = f.Palette[index * 3 + 1];
                rgba[o + 2] = f.Palette[index * 3 + 2];
                // The transparency list may be shorter than the palette; indexes past its end are
                // opaque.
                rgba[o + 3] = f.Transparency != null && index < f.Transparency.Length ? f.Transparency[index] : (byte)255;
                break;
            }
            default:
            {
                // 8- or 16-bit channels: keep the high byte, which is what an 8-bit target shows.
                int size = f.BitDepth / 8;
                // For 16-bit RGBA, column 2 starts at 2 * 4 * 2 = 16, and Channel(1) reads byte
                // 18, the high byte of green.
                int start = col * f.Channels * size;
                byte Channel(int c) => row[start + c * size];
                if (f.ColorType == 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = Channel(0);
                    rgba[o + 3] = Channel(1);
                }
                else
                {
                    rgba[o] = Channel(0);
                    rgba[o + 1] = Channel(1);
                    rgba[o + 2] = Channel(2);
                    rgba[o + 3] = f.ColorType == 6 ? Channel(3) : RgbAlpha(row, start, size, f.Transparency);
                }
                break;
            }
        }
    }

    private static byte RgbAlpha(byte[] row, int start, int size, byte[]? transparency)
    {
        // Without a full key of three 16-bit values, the pixel is opaque.
        if (transparency is not { Length: >= 6 }) return 255;
        for (int c = 0; c < 3; c++)
        {
            // Uses both bytes at 16 bits, although only the high one is drawn, so near matches
            // stay opaque. The key's values take two bytes each even when the samples have 8 bits.
            int value = size == 2 ? (row[start + c * 2] << 8) | row[start + c * 2 + 1] : row[start + c];
            if (value != BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(c * 2))) return 255;
        }
        return 0;
    }

    /// <summary>
    /// Small samples are packed from the high bits down. At 2 bits, column 5 is in byte 10 / 8 = 1,
    /// shifted right by 8 - 2 - 2 = 4 and masked with 3.
    /// </summary>
    private static int Sample(byte[] row, int col, int bitDepth) => bitDepth switch
    {
        16 => (row[col * 2] << 8) | row[col * 2 + 1],
        8 => row[col],
        _ => (row[col * bitDepth / 8] >> (8 - bitDepth - (col * bitDepth % 8))) & ((1 << bitDepth) - 1),
    };

    /// <summary>
    /// Stretches small depths over the full range, so the largest value becomes 255: 2-bit samples
    /// give 0, 85, 170 and 255.
    /// </summary>
    private static byte Scale(int value, int bitDepth) => bitDepth switch
    {
        16 => (byte)(value >> 8),
        8 => (byte)value,
        _ => (byte)(value * 255 / ((1 << bitDepth) - 1)),
    };

    /// <summary>
    /// Picks whichever of left, above and above-left is nearest to a + b - c. For 100, 50 and 60
    /// the estimate is 90, so 100 wins. Ties go to a, then b; another order would decode wrong
    /// pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Takes one table step per byte, starting from all ones and inverting at the end, as PNG's
    /// CRC-32 requires.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFF;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight one-bit steps, low bit first, work out in advance what Crc32 would otherwise
            // do for each byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
