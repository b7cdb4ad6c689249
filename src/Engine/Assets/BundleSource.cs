namespace Rookery.Engine.Assets;

/// <summary>An asset to write into a bundle file.</summary>
/// <param name="Name">Asset name.</param>
/// <param name="Kind">Its kind.</param>
/// <param name="Data">Its bytes.</param>
public sealed record BundleSource(string Name, AssetKind Kind, byte[] Data);
