/*
 * Pins down the storage format: Compress turns text into UTF-8, packs it as raw deflate without a
 * header and returns Base64, and Uncompress goes the other way. Besides round trips, the tests
 * exchange data with Python's zlib in both directions, where window bits of -15 select the raw
 * form. The rest covers damaged input, which must end in an exception of a definite type instead
 * of a wrong text or an endless loop.
 */
using System.Text;
using Rookery.Runtime.Storage;

namespace Rookery.Runtime.Tests.Storage;

public sealed class CompressionTests
{
    /// <summary>
    /// Shared by three theories: empty text, a single byte, multi-byte characters with surrogate
    /// pairs, and a long repetitive text.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "a",
        "背包：金币 1200，钻石 35 🐦‍⬛",
        string.Concat(Enumerable.Repeat("{\"id\":17,\"name\":\"骑士\",\"hp\":100,\"atk\":12},", 900)),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void RoundTrips(string text)
    {
        Assert.Equal(text, Compression.Uncompress(Compression.Compress(text)));
    }

    [Fact]
    public void RoundTripsRandomUnicode()
    {
        // The fixed seed makes a failing text come back on the next run.
        var random = new Random(20_240_917);
        for (int i = 0; i < 400; i++)
        {
            // The first 300 texts ask for fewer than 64 characters, the last 100 for up to just
            // under 20,000, so short and long inputs are both covered.
            var text = RandomText(random, random.Next(0, i < 300 ? 64 : 20_000));
            Assert.Equal(text, Compression.Uncompress(Compression.Compress(text)));
        }
    }

    [Fact]
    public void RepetitiveTextShrinksToClassicZlibLevelSix()
    {
        var text = string.Concat(Enumerable.Repeat("{\"id\":1,\"name\":\"unit\",\"hp\":100},", 1_200));
        var compressed = Convert.FromBase64String(Compression.Compress(text));

        // Debian's python3 links the same libz: level 6, raw window, byte for byte.
        var reference = ExternalTool.Run(ExternalTool.Python, Encoding.UTF8.GetBytes(text), "-c",
            "import sys,zlib; c=zlib.compressobj(6, zlib.DEFLATED, -15); sys.stdout.buffer.write(c.compress(sys.stdin.buffer.read()) + c.flush())");

        // The text is 32 characters repeated 1,200 times, 38,400 bytes in ASCII, so the result
        // must stay below 384 bytes.
        Assert.True(compressed.Length * 100 < text.Length, $"{text.Length} bytes became {compressed.Length}");
        Assert.Equal(reference, compressed);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void OutputInflatesWithPythonZlib(string text)
    {
        var base64 = Encoding.ASCII.GetBytes(Compression.Compress(text));

        var inflated = ExternalTool.Run(ExternalTool.Python, base64, "-c",
            "import zlib,sys,base64; sys.stdout.buffer.write(zlib.decompress(base64.b64decode(sys.stdin.buffer.read()), -15))");

        Assert.Equal(Encoding.UTF8.GetBytes(text), inflated);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void InflatesPythonRawDeflate(string text)
    {
        // Packed at level 9, not the 6 that Compress matches: reading must not depend on the level
        // used for writing.
        var base64 = ExternalTool.Run(ExternalTool.Python, Encoding.UTF8.GetBytes(text), "-c",
            "import zlib,sys,base64; c=zlib.compressobj(9, zlib.DEFLATED, -15); sys.stdout.write(base64.b64encode(c.compress(sys.stdin.buffer.read()) + c.flush()).decode())");

        Assert.Equal(text, Compression.Uncompress(Encoding.ASCII.GetString(base64)));
    }

    [Fact]
    public void IgnoresBytesAfterTheFinalBlock()
    {
        // Deflate marks its own last block, so the three added bytes lie behind the end and are
        // not read.
        var bytes = Convert.FromBase64String(Compression.Compress("payload")).Concat(new byte[] { 1, 2, 3 }).ToArray();

        Assert.Equal("payload", Compression.Uncompress(Convert.ToBase64String(bytes)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TruncatedStreamIsAnErrorNotALoop(int divisor)
    {
        // Scattered numbers with little repetition keep the stream long, so that the cuts fall
        // inside real data.
        var text = string.Concat(Enumerable.Range(0, 5_000).Select(i => (i * 7_919 % 10_007).ToString()));
        var bytes = Convert.FromBase64String(Compression.Compress(text));
        // Divisor 1 drops only the last byte; 2 and 3 keep the first half or third.
        var cut = Convert.ToBase64String(bytes, 0, divisor == 1 ? bytes.Length - 1 : bytes.Length / divisor);

        var e = Assert.Throws<InvalidDataException>(() => Compression.Uncompress(cut));
        Assert.Contains("truncated", e.Message);
    }

    [Fact]
    public void EmptyInputIsATruncatedStream()
    {
        // Empty text is valid Base64 for zero bytes, but even a compressed empty text has a final
        // block, so nothing at all counts as cut off.
        var e = Assert.Throws<InvalidDataException>(() => Compression.Uncompress(""));
        Assert.Contains("truncated", e.Message);
    }

    /// <summary>
    /// The exception type tells the layer that failed: FormatException for the Base64 text,
    /// InvalidDataException for the deflate data.
    /// </summary>
    [Theory]
    [InlineData("not base64!", typeof(FormatException))]
    [InlineData("/////////w==", typeof(InvalidDataException))] // block type 3 does not exist
    [InlineData("H4sIAAAAAAAAA8tIzcnJBwCGphA2BQAAAA==", typeof(InvalidDataException))] // a gzip file, not raw deflate
    public void InvalidInputThrows(string input, Type error)
    {
        var e = Record.Exception(() => Compression.Uncompress(input));

        Assert.IsType(error, e);
    }

    [Fact]
    public void AbsentInputThrows()
    {
        Assert.Throws<ArgumentNullException>(() => Compression.Compress(null!));
        Assert.Throws<ArgumentNullException>(() => Compression.Uncompress(null!));
    }

    private static string RandomText(Random random, int length)
    {
        var sb = new StringBuilder(length);
        // Length counts UTF-16 units, and a code point above 0xFFFF adds two, so the result can be
        // one longer than asked.
        while (sb.Length < length)
        {
            // Mostly short ranges that repeat (so deflate finds matches), now and then any code point.
            int cp = random.Next(4) switch
            {
                0 => random.Next(0x20, 0x7F),
                1 => random.Next(0x4E00, 0x4E40),
                2 => random.Next(0, 0x110000),
                _ => random.Next(0x1F300, 0x1F340),
            };
            // Surrogate values are not characters by themselves and ConvertFromUtf32 throws on
            // them. Only the full-range case can produce one; the loop then draws again.
            if (cp is >= 0xD800 and <= 0xDFFF)
            {
                continue;
            }

            sb.Append(char.ConvertFromUtf32(cp));
        }

        return sb.ToString();
    }
}
