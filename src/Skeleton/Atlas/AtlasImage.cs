namespace Rookery.Skeleton.Atlas;

/// <summary>An RGBA8 image (rows top to bottom) to pack, under its region name.</summary>
public sealed record AtlasImage(string Name, int Width, int Height, byte[] Rgba);
