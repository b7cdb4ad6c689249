using System.Security.Cryptography;

namespace Rookery.Runtime.Update;

/// <summary>
/// Detached ECDSA P-256 / SHA-256 signatures (DER, as openssl dgst writes them) over the exact bytes of the
/// configuration and the manifest, and SHA-256 content tags that bind each file to the signed manifest.
/// </summary>
public static class UpdateSignature
{
    /// <summary>Reads a public key given as PEM or as Base64 SubjectPublicKeyInfo; throws <see cref="FormatException"/> when it is neither a P-256 key.</summary>
    public static ECDsa ImportPublicKey(string text)
    {
        var key = ECDsa.Create();
        try
        {
            var trimmed = text.Trim();
            if (trimmed.StartsWith("-----", StringComparison.Ordinal))
            {
                key.ImportFromPem(trimmed);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(trimmed), out _);
            }

            if (key.KeySize != 256)
            {
                throw new FormatException($"the update key is a {key.KeySize}-bit curve key, not P-256");
            }

            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            key.Dispose();
            throw e as FormatException ?? new FormatException("the update key is not a P-256 public key (PEM or Base64 SubjectPublicKeyInfo): " + e.Message, e);
        }
    }

    /// <summary>True when <paramref name="signature"/> is a valid signature of <paramref name="data"/> by <paramref name="key"/>.</summary>
    public static bool Verify(ECDsa key, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        try
        {
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Signs bytes with a private key (publisher side).</summary>
    public static byte[] Sign(ECDsa key, ReadOnlySpan<byte> data) =>
        key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    /// <summary>The content tag the publisher writes for a file: lower-case hex SHA-256.</summary>
    public static string ContentTag(ReadOnlySpan<byte> content) => Convert.ToHexStringLower(SHA256.HashData(content));

    /// <summary>True when the tag is a SHA-256 content tag and matches the bytes.</summary>
    public static bool MatchesTag(ReadOnlySpan<byte> content, string tag) =>
        tag.Length == 64 && string.Equals(ContentTag(content), tag, StringComparison.OrdinalIgnoreCase);
}
