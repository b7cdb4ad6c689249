/*
 * Packs text into Base64 and unpacks it by driving native zlib over a ZStream. Both methods work
 * alike: they hand over the whole input once, then drain the output through a small reused chunk
 * into a MemoryStream until zlib reports the end of the stream. Both must pass the same raw window
 * setting, since a raw stream has no header to announce its format. No state is kept between
 * calls, and each native stream is released in a finally block.
 */
using System.Text;
using Rookery.Lua;

namespace Rookery.Runtime.Storage;

/// <summary>Text to compact text and back: UTF-8, raw DEFLATE at level 6 (the system's zlib), Base64.</summary>
[LuaExport("Compression", New = true)]
public static unsafe class Compression
{
    private const int LEVEL = 6;
    /// <summary>
    /// Bounds the output of one zlib call, not the size of the text.
    /// </summary>
    private const int CHUNK = 1024;

    /// <summary>Compresses the UTF-8 bytes of <paramref name="input"/> into one raw DEFLATE stream, as Base64.</summary>
    public static string Compress(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var bytes = Encoding.UTF8.GetBytes(input);
        var output = new MemoryStream(input.Length);
        var chunk = new byte[CHUNK];
        // Zeroed on purpose: null allocator fields make zlib use its own allocator.
        ZStream z = default;
        int rc = Zlib.DeflateInit2(&z, LEVEL, Zlib.Z_DEFLATED, Zlib.RAW_WINDOW_BITS, Zlib.MEM_LEVEL, Zlib.Z_DEFAULT_STRATEGY, Zlib.Version(), sizeof(ZStream));
        // Checked outside the try, so DeflateEnd runs only for a stream that did start.
        if (rc != Zlib.Z_OK)
        {
            throw new InvalidOperationException("deflate could not start: " + Zlib.Message(&z, rc));
        }

        try
        {
            // The stream holds raw pointers from one call to the next, so both arrays stay pinned
            // for the whole loop.
            fixed (byte* inPtr = bytes)
            fixed (byte* outPtr = chunk)
            {
                z.NextIn = inPtr;
                z.AvailIn = (uint)bytes.Length;
                do
                {
                    z.NextOut = outPtr;
                    z.AvailOut = CHUNK;
                    // Z_FINISH fits because all input is already supplied; zlib returns Z_OK while
                    // it still has output to deliver. A 2500-byte result takes three passes of
                    // 1024, 1024 and 452 bytes.
                    rc = Zlib.Deflate(&z, Zlib.Z_FINISH);
                    if (rc != Zlib.Z_OK && rc != Zlib.Z_STREAM_END && rc != Zlib.Z_BUF_ERROR)
                    {
                        throw new InvalidOperationException("deflate failed: " + Zlib.Message(&z, rc));
                    }

                    output.Write(chunk, 0, CHUNK - (int)z.AvailOut);
                }
                while (rc != Zlib.Z_STREAM_END);
            }
        }
        finally
        {
            Zlib.DeflateEnd(&z);
        }

        // GetBuffer exposes the full capacity, so the length must be given to leave out unused
        // bytes.
        return Convert.ToBase64String(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>Inflates a Base64 raw DEFLATE stream back to its text; bad Base64, bad or truncated data throw.</summary>
    public static string Uncompress(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var bytes = Convert.FromBase64String(input);
        var output = new MemoryStream(bytes.Length);
        var chunk = new byte[CHUNK];
        ZStream z = default;
        int rc = Zlib.InflateInit2(&z, Zlib.RAW_WINDOW_BITS, Zlib.Version(), sizeof(ZStream));
        if (rc != Zlib.Z_OK)
        {
            throw new InvalidOperationException("inflate could not start: " + Zlib.Message(&z, rc));
        }

        try
        {
            fixed (byte* inPtr = bytes)
            fixed (byte* outPtr = chunk)
            {
                z.NextIn = inPtr;
                z.AvailIn = (uint)bytes.Length;
                while (true)
                {
                    z.NextOut = outPtr;
                    z.AvailOut = CHUNK;
                    rc = Zlib.Inflate(&z, Zlib.Z_NO_FLUSH);
                    // Z_BUF_ERROR only means that no progress was possible; the truncation test
                    // below decides what it amounts to.
                    if (rc != Zlib.Z_OK && rc != Zlib.Z_STREAM_END && rc != Zlib.Z_BUF_ERROR)
                    {
                        throw new InvalidDataException("not a valid raw deflate stream: " + Zlib.Message(&z, rc));
                    }

                    int produced = CHUNK - (int)z.AvailOut;
                    output.Write(chunk, 0, produced);
                    // Tested before truncation, because a complete stream normally also ends with
                    // no input left and a partly filled chunk.
                    if (rc == Zlib.Z_STREAM_END)
                    {
                        break;
                    }

                    // All input taken and room left over: the stream stopped before its final block.
                    if (z.AvailIn == 0 && produced < CHUNK)
                    {
                        throw new InvalidDataException($"the compressed data is truncated: the deflate stream ends after {bytes.Length} bytes without its final block");
                    }
                }
            }
        }
        finally
        {
            Zlib.InflateEnd(&z);
        }

        // Decoded in one go, since a multi-byte character may straddle two chunks.
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }
}
