using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;

namespace Rookery.Runtime.Storage;

/// <summary>
/// Reads a record file's Base64 stream: ciphertexts back to back, as appending writes them, some of them
/// possibly damaged or torn.
/// </summary>
/// <remarks>
/// The stream is walked in 4-character quanta. A text whose ciphertext is 16 or 32 bytes past a multiple of
/// 48 ends in Base64 padding, which marks its end. A ciphertext of a multiple of 48 bytes has no padding, so
/// it runs into the next text; there the boundary is found in the decrypted blocks: the first 48-byte
/// boundary whose block ends in valid PKCS#7 padding and whose text before it is valid UTF-8 (every text
/// is: the writer encrypts strings). ECB encrypts
/// blocks independently, so a text that itself holds bytes 01-10 laid out like padding right at such a
/// boundary cannot be told from two texts; it reads back without those bytes. A stretch that decrypts at no
/// boundary (damaged, or torn by a crash) is skipped up to the next padding, where the next text starts
/// for sure; the texts of other stretches are read as usual.
/// </remarks>
internal static class RecordReader
{
    private const int BLOCK = 16;

    // Base64 without padding encodes whole 3-byte groups, and only ciphertexts of 48k bytes are whole blocks too.
    private const int UNPADDED_UNIT = 48;

    /// <summary>The joined texts that decrypt, where the stream stops being whole, and what was skipped.</summary>
    public static RecordRead Read(string stream, string? key = null)
    {
        var result = new StringBuilder();
        var skipped = new List<(int Start, int Length)>();
        int cleanEnd = 0;
        int start = 0;
        while (start < stream.Length)
        {
            int end = ChunkEnd(stream, start);
            var chunk = ReadChunk(stream.AsSpan(start, end - start), key, result);
            if (chunk.SkippedFrom >= 0)
            {
                skipped.Add((start + chunk.SkippedFrom, chunk.SkippedLength));
            }

            if (chunk.CleanTo >= 0)
            {
                cleanEnd = start + chunk.CleanTo;
            }

            start = end;
        }

        return new RecordRead(result.ToString(), cleanEnd, skipped);
    }

    /// <summary>Where the last chunk of the stream starts: just after the padding that ends the one before it.</summary>
    public static int LastChunkStart(string stream)
    {
        int i = stream.Length;
        while (i > 0 && stream[i - 1] == '=')
        {
            i--;
        }

        return stream.LastIndexOf('=', Math.Max(i - 1, 0)) + 1;
    }

    // A chunk runs up to and including a run of '=' padding, or to the end of the text.
    private static int ChunkEnd(string text, int start)
    {
        int i = text.IndexOf('=', start);
        if (i < 0)
        {
            return text.Length;
        }

        while (i < text.Length && text[i] == '=')
        {
            i++;
        }

        return i;
    }

    // One chunk's texts go into the result; CleanTo is the character offset after its last text (-1 if none
    // ended the chunk whole), SkippedFrom/Length the stretch that decrypted at no boundary (-1 if none).
    private static (int CleanTo, int SkippedFrom, int SkippedLength) ReadChunk(ReadOnlySpan<char> chunk, string? key, StringBuilder into)
    {
        byte[] bytes = DecodeQuanta(chunk, out bool whole);
        int end = whole && bytes.Length % BLOCK == 0 ? bytes.Length : -1;
        byte[] plain = Decrypt(bytes, key);
        int charsOf(int byteOffset) => byteOffset / 3 * 4;

        var texts = new List<string>();
        int failedAt = Split(plain, 0, end, texts);
        foreach (var t in texts)
        {
            into.Append(t);
        }

        if (failedAt < 0)
        {
            return (chunk.Length, -1, 0);
        }

        // Nothing from the failing text up to the chunk's padding decrypts as a whole: that stretch is skipped.
        return (failedAt == 0 ? -1 : charsOf(failedAt), charsOf(failedAt), chunk.Length - charsOf(failedAt));
    }

    // Bytes of whole quanta; a quantum that is not Base64 becomes zero bytes, so the texts after it keep
    // their place. whole is false when the chunk does not end on a whole quantum (a torn tail).
    private static byte[] DecodeQuanta(ReadOnlySpan<char> chunk, out bool whole)
    {
        int quanta = chunk.Length / 4;
        whole = chunk.Length % 4 == 0;
        var bytes = new byte[quanta * 3];
        int length = 0;
        Span<byte> three = stackalloc byte[3];
        for (int q = 0; q < quanta; q++)
        {
            var quantum = chunk.Slice(q * 4, 4);
            if (Convert.TryFromBase64Chars(quantum, three, out int n))
            {
                three[..n].CopyTo(bytes.AsSpan(length));
                length += n;
            }
            else
            {
                whole = whole && quantum.IndexOf('=') < 0;
                length += 3;
            }
        }

        return length == bytes.Length ? bytes : bytes[..length];
    }

    // Whole blocks only; a trailing part block of a torn text stays undecrypted (zeros).
    private static byte[] Decrypt(byte[] cipher, string? key)
    {
        int usable = cipher.Length - (cipher.Length % BLOCK);
        var plain = new byte[cipher.Length];
        if (usable == 0)
        {
            return plain;
        }

        try
        {
            EncryptHelper.DecryptBlocks(usable == cipher.Length ? cipher : cipher[..usable], key).CopyTo(plain, 0);
        }
        catch (Exception e) when (e is CryptographicException or InvalidOperationException or ArgumentException)
        {
            // A key that cannot decrypt leaves every block unreadable.
        }

        return plain;
    }

    // Earliest boundary first from start: a text glued to the next one would keep its padding bytes as
    // characters. Returns -1 when the texts reach the chunk's end, or the offset of the text that did not.
    private static int Split(byte[] plain, int start, int end, List<string> texts)
    {
        int limit = end < 0 ? plain.Length : end;
        for (int b = start + UNPADDED_UNIT; b < limit || (end < 0 && b == limit); b += UNPADDED_UNIT)
        {
            if (TryUnpad(plain, start, b, out var text))
            {
                texts.Add(text);
                start = b;
            }
        }

        if (end > start && TryUnpad(plain, start, end, out var last))
        {
            texts.Add(last);
            return -1;
        }

        return start;
    }

    private static bool TryUnpad(byte[] plain, int start, int end, out string text)
    {
        text = string.Empty;
        int pad = plain[end - 1];
        if (pad < 1 || pad > BLOCK || pad > end - start)
        {
            return false;
        }

        for (int i = end - pad; i < end - 1; i++)
        {
            if (plain[i] != pad)
            {
                return false;
            }
        }

        var content = plain.AsSpan(start, end - start - pad);
        if (!Utf8.IsValid(content))
        {
            return false;
        }

        text = Encoding.UTF8.GetString(content);
        return true;
    }
}
