using Rookery.Engine.Assets;

namespace Rookery.Tools.Build;

/// <summary>A prefab setting that names a bundle asset, kept to be checked once the bundles are read.</summary>
/// <param name="Where">The prefab file, object, component and field, for the message.</param>
/// <param name="Bundle">The bundle holding the prefab (a reference without "bundle" means this one).</param>
/// <param name="Reference">The reference as written.</param>
/// <param name="Wanted">The class the field holds.</param>
public sealed record AssetReferenceUse(BuildProblem Where, string Bundle, AssetReference Reference, Type Wanted);
