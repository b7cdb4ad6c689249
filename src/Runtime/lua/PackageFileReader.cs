using Rookery.Lua;

namespace Rookery.Runtime.LuaHost;

/// <summary>Reads files of the app package's read-only resource folder by their path below it; on the desktop they are plain files.</summary>
public sealed class PackageFileReader : IPackageFileReader
{
    private readonly string _root;

    /// <summary>Reads below <paramref name="root"/>.</summary>
    public PackageFileReader(string root) => _root = Path.GetFullPath(root);

    /// <inheritdoc />
    public bool Exists(string relativePath) => Resolve(relativePath) is { } p && File.Exists(p);

    /// <inheritdoc />
    public byte[]? ReadAllBytes(string relativePath) => Resolve(relativePath) is { } p && File.Exists(p) ? File.ReadAllBytes(p) : null;

    private string? Resolve(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(_root, relativePath.TrimStart('/')));
        // Only files inside the package folder are readable through it.
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
