using System.Security.Cryptography;

namespace Rookery.Engine.Assets;

/// <summary>Content-addressed copies of bundled sound and font files, for backends that open them by path.</summary>
internal static class AssetCacheFile
{
    private static readonly object Gate = new();

    /// <summary>The folder the copies go to.</summary>
    public static string Folder => Path.Combine(Path.GetTempPath(), "rookery-assets-" + Environment.UserName);

    /// <summary>Writes the bytes once under their hash and returns the path.</summary>
    public static string Get(ReadOnlySpan<byte> bytes, string extension)
    {
        var name = Convert.ToHexStringLower(SHA256.HashData(bytes)) + extension;
        var path = Path.Combine(Folder, name);
        lock (Gate)
        {
            if (!File.Exists(path))
            {
                Directory.CreateDirectory(Folder);
                // Write aside and move, so a reader never sees half a file.
                var temp = path + "." + Environment.ProcessId + ".tmp";
                File.WriteAllBytes(temp, bytes.ToArray());
                File.Move(temp, path, overwrite: true);
            }
        }

        return path;
    }
}
