using System.Collections.Concurrent;

namespace Rookery.Engine.Assets;

/// <summary>
/// Asset kinds read by libraries above the engine (animation, particles): each registers the class its entries
/// become and how to read their bytes, so bundles can hold them without the engine knowing the libraries.
/// </summary>
public static class AssetKinds
{
    private static readonly ConcurrentDictionary<AssetKind, (Type Type, Func<AssetBundle, string, byte[], object> Prepare)> Readers = new();

    /// <summary>
    /// Registers a kind. <paramref name="prepare"/> gets the bundle, the asset name and its bytes and returns the asset,
    /// or a <see cref="Func{TResult}"/> of it to be finished on the main thread (when it needs other assets of the bundle).
    /// </summary>
    public static AssetType Register(AssetKind kind, Type type, Func<AssetBundle, string, byte[], object> prepare)
    {
        Readers[kind] = (type, prepare);
        return AssetType.GetOrAdd(type.Name, type);
    }

    /// <summary>The class of a registered kind, or null.</summary>
    public static Type? ClassOf(AssetKind kind) => Readers.TryGetValue(kind, out var r) ? r.Type : null;

    internal static object? Prepare(AssetBundle bundle, AssetKind kind, string name, byte[] bytes) =>
        Readers.TryGetValue(kind, out var r) ? r.Prepare(bundle, name, bytes) : null;
}
