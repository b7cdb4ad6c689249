namespace Rookery.Engine.Assets;

/// <summary>One asset in a bundle file's index: name, kind and where its bytes lie.</summary>
/// <remarks>A value, held in one array per bundle: a loaded bundle keeps its index, and ten objects fewer per bundle is
/// work the collector does not do while thousands stay loaded.</remarks>
/// <param name="Name">Asset name (the file name without its extension).</param>
/// <param name="Kind">What the bytes hold.</param>
/// <param name="Offset">Byte offset from the start of the data section.</param>
/// <param name="Length">Byte length.</param>
/// <param name="Crc">CRC-32 of the bytes.</param>
public readonly record struct BundleEntry(string Name, AssetKind Kind, long Offset, int Length, uint Crc);
