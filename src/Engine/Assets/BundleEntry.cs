namespace Rookery.Engine.Assets;

/// <summary>One asset in a bundle file's index: name, kind and where its bytes lie.</summary>
/// <param name="Name">Asset name (the file name without its extension).</param>
/// <param name="Kind">What the bytes hold.</param>
/// <param name="Offset">Byte offset from the start of the data section.</param>
/// <param name="Length">Byte length.</param>
/// <param name="Crc">CRC-32 of the bytes.</param>
public sealed record BundleEntry(string Name, AssetKind Kind, long Offset, int Length, uint Crc);
