using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Rookery.Engine;
using Rookery.Engine.Logging;

namespace Rookery.Runtime.Storage;

/// <summary>
/// AES-128 in ECB mode with PKCS#7 padding, carried as Base64: the cipher of the local data files.
/// </summary>
/// <remarks>
/// ECB with a key shipped in the package is what the stored files' format requires; it hides the
/// content from a casual look only and is no protection against anyone who reads the package.
/// </remarks>
public static class EncryptHelper
{
    /// <summary>Packed resource holding the default key, looked up in the package's Resources folder.</summary>
    public const string KEY_RESOURCE = "StorageKey";

    /// <summary>Field of the key resource that holds the key text.</summary>
    public const string KEY_FIELD = "AESKey";

    private static readonly object m_KeyGate = new();
    private static string? m_AESKey;
    private static string? m_KeyProblem;

    /// <summary>The default key text (16 ASCII characters), read once from Resources/StorageKey.json.</summary>
    /// <exception cref="InvalidOperationException">The setting is missing or unusable; its problem is logged the first time only.</exception>
    public static string AESKey
    {
        get
        {
            lock (m_KeyGate)
            {
                if (m_AESKey != null)
                {
                    return m_AESKey;
                }

                // A package without a usable key stays without one: every save and read would say so again.
                if (m_KeyProblem != null)
                {
                    throw new InvalidOperationException(m_KeyProblem);
                }

                try
                {
                    return m_AESKey = LoadKey(Path.Combine(Application.PackagePath, "Resources", KEY_RESOURCE + ".json"));
                }
                catch (InvalidOperationException e)
                {
                    m_KeyProblem = e.Message;
                    throw;
                }
            }
        }
    }

    /// <summary>True when the key setting is usable; its problem is logged otherwise.</summary>
    internal static bool HasKey()
    {
        try
        {
            return AESKey.Length > 0;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="value"/>; an absent or empty key means <see cref="AESKey"/>.</summary>
    public static string AESEncrypt(string value, string? _aeskey = null)
    {
        ArgumentNullException.ThrowIfNull(value);
        using var aes = CreateCipher(_aeskey);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(value), PaddingMode.PKCS7));
    }

    /// <summary>Decrypts a Base64 ciphertext to text; "" on any failure (bad Base64, length, padding or key).</summary>
    public static string AESDecrypt(string value, string? _aeskey = null) =>
        TryDecrypt(value, _aeskey, out var text) ? text : string.Empty;

    /// <summary>Decrypts a Base64 ciphertext; false on any failure, which callers tell apart from an empty text.</summary>
    internal static bool TryDecrypt(string? value, string? _aeskey, out string text)
    {
        text = string.Empty;
        if (value == null)
        {
            return false;
        }

        try
        {
            using var aes = CreateCipher(_aeskey);
            text = Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(value), PaddingMode.PKCS7));
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Decrypts without removing padding, block by block; the record reader splits the blocks itself.</summary>
    internal static byte[] DecryptBlocks(byte[] cipherText, string? _aeskey = null)
    {
        using var aes = CreateCipher(_aeskey);
        return aes.DecryptEcb(cipherText, PaddingMode.None);
    }

    /// <summary>Forgets the loaded key so that the next use reads the package's resource again.</summary>
    internal static void ReloadKey()
    {
        lock (m_KeyGate)
        {
            m_AESKey = null;
            m_KeyProblem = null;
        }
    }

    /// <summary>Reads and checks the key setting; a package without a valid one cannot store anything.</summary>
    internal static string LoadKey(string resourcePath)
    {
        string? key;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(resourcePath));
            key = doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(KEY_FIELD, out var field)
                && field.ValueKind == JsonValueKind.String
                ? field.GetString()
                : null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // A package built without a key (a build from before development keys): nothing is saved or read this run.
            var failure = $"[EncryptHelper] the package has no storage key setting ({resourcePath}): local saves are not written or read in this run; "
                + $"build the package again (a source without settings/{KEY_RESOURCE}.json gets a development key) or give it a key of its own (see docs/storage.md)";
            Log.Error(failure);
            throw new InvalidOperationException(failure, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            var failure = $"[EncryptHelper] cannot read the storage key setting {resourcePath}: {e.Message}";
            Log.Error(failure);
            throw new InvalidOperationException(failure, e);
        }

        var problem = CheckKey(key);
        if (problem != null)
        {
            var failure = $"[EncryptHelper] the storage key setting in {resourcePath} is unusable: {problem}";
            Log.Error(failure);
            throw new InvalidOperationException(failure);
        }

        return key!;
    }

    private static string? CheckKey(string? key)
    {
        if (key == null)
        {
            return $"no string field \"{KEY_FIELD}\"";
        }

        if (key.Length != 16 || !Ascii.IsValid(key))
        {
            return "the key must be 16 ASCII characters";
        }

        return null;
    }

    private static Aes CreateCipher(string? _aeskey)
    {
        var aes = Aes.Create();
        try
        {
            aes.Key = Encoding.UTF8.GetBytes(string.IsNullOrEmpty(_aeskey) ? AESKey : _aeskey);
        }
        catch
        {
            aes.Dispose();
            throw;
        }

        return aes;
    }
}
