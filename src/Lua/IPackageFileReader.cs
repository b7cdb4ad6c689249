namespace Rookery.Lua;

/// <summary>Reads files inside the app package's read-only resource folder (on a phone, inside the package).</summary>
/// <remarks>Paths are relative to that folder, with "/" separators and no leading "/".</remarks>
public interface IPackageFileReader
{
    /// <summary>True when the file exists in the package.</summary>
    bool Exists(string relativePath);

    /// <summary>The whole file, or null when it does not exist.</summary>
    byte[]? ReadAllBytes(string relativePath);
}
