using System.Security.Cryptography;

namespace Rookery.Tools.Publish;

/// <summary>Makes and reads the ECDSA P-256 key pair that signs update data.</summary>
public static class UpdateKeys
{
    /// <summary>Writes a new private key to <paramref name="privateKeyFile"/> (PKCS#8 PEM, owner-only) and its public key beside it (".pub", SPKI PEM); returns the public key as Base64 SPKI.</summary>
    public static string Create(string privateKeyFile)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var folder = Path.GetDirectoryName(Path.GetFullPath(privateKeyFile))!;
        Directory.CreateDirectory(folder);
        if (File.Exists(privateKeyFile))
        {
            throw new IOException($"{privateKeyFile} exists; a key is never overwritten");
        }

        // Created with owner-only permissions before the secret is written into it.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(privateKeyFile, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
            writer.Write('\n');
        }

        File.WriteAllText(privateKeyFile + ".pub", key.ExportSubjectPublicKeyInfoPem() + "\n");
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Reads a private key from a PEM file; throws <see cref="InvalidDataException"/> when it is not a P-256 private key.</summary>
    public static ECDsa LoadPrivate(string file)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(file));
            if (key.KeySize != 256)
            {
                throw new InvalidDataException($"{file} holds a {key.KeySize}-bit key, not P-256");
            }

            // Exporting the parameters with the private part fails for a public-only key.
            _ = key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new InvalidDataException($"{file} is not an ECDSA P-256 private key in PEM form: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Suffix of the file beside a private key that holds its last release sequence number.</summary>
    public const string SEQUENCE_SUFFIX = ".seq";

    /// <summary>The next release sequence number of a signing key (one more than the last, kept in KEY.seq), recorded before it is used.</summary>
    /// <exception cref="InvalidDataException">KEY.seq exists but does not hold a whole number.</exception>
    public static long NextSequence(string privateKeyFile)
    {
        var file = privateKeyFile + SEQUENCE_SUFFIX;
        long last = 0;
        if (File.Exists(file))
        {
            var text = File.ReadAllText(file).Trim();
            if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out last))
            {
                throw new InvalidDataException($"{file} does not hold a release sequence number: \"{text}\"");
            }
        }

        var next = last + 1;
        Runtime.Update.AtomicFile.WriteAllText(file, next.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return next;
    }
}
