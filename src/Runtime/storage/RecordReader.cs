using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;

namespace Rookery.Runtime.Storage;

/// <summary>
/// Reads a record file that holds several Base64 ciphertexts back to back, as appending writes it.
/// </summary>
/// <remarks>
/// A text whose ciphertext is 16 or 32 bytes past a multiple of 48 ends in Base64 padding, which marks
/// its end. A ciphertext of a multiple of 48 bytes has no padding, so it runs into the next text; there
/// the boundary is found in the decrypted blocks: each 48-byte boundary whose block ends in valid PKCS#7
/// padding and whose text before it is valid UTF-8. ECB encrypts blocks independently, so a text that
/// itself holds bytes 01-10 laid out like padding right at such a boundary cannot be told from two texts;
/// it reads back without those bytes.
/// </remarks>
internal static class RecordReader
{
    private const int BLOCK = 16;

    // Base64 without padding encodes whole 3-byte groups, and only ciphertexts of 48k bytes are whole blocks too.
    private const int UNPADDED_UNIT = 48;

    /// <summary>The joined texts, or null when any part does not decrypt.</summary>
    public static string? Decrypt(string fileText, string? key = null)
    {
        var result = new StringBuilder();
        int start = 0;
        while (start < fileText.Length)
        {
            int end = ChunkEnd(fileText, start);
            if (!DecryptChunk(fileText.AsSpan(start, end - start), key, result))
            {
                return null;
            }

            start = end;
        }

        return result.ToString();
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

    private static bool DecryptChunk(ReadOnlySpan<char> chunk, string? key, StringBuilder into)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(chunk.ToString());
        }
        catch (FormatException)
        {
            return false;
        }

        if (cipher.Length == 0 || cipher.Length % BLOCK != 0)
        {
            return false;
        }

        byte[] plain;
        try
        {
            plain = EncryptHelper.DecryptBlocks(cipher, key);
        }
        catch (Exception e) when (e is CryptographicException or InvalidOperationException or ArgumentException)
        {
            return false;
        }

        var texts = Split(plain);
        if (texts == null)
        {
            return false;
        }

        foreach (var t in texts)
        {
            into.Append(t);
        }

        return true;
    }

    // Earliest boundary first: a text glued to the next one would keep its padding bytes as characters.
    private static List<string>? Split(byte[] plain)
    {
        var texts = new List<string>();
        int start = 0;
        for (int end = UNPADDED_UNIT; end < plain.Length; end += UNPADDED_UNIT)
        {
            if (TryUnpad(plain, start, end, strict: true, out var text))
            {
                texts.Add(text);
                start = end;
            }
        }

        if (!TryUnpad(plain, start, plain.Length, strict: false, out var last))
        {
            return null;
        }

        texts.Add(last);
        return texts;
    }

    private static bool TryUnpad(byte[] plain, int start, int end, bool strict, out string text)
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
        if (strict && !Utf8.IsValid(content))
        {
            return false;
        }

        text = Encoding.UTF8.GetString(content);
        return true;
    }
}
