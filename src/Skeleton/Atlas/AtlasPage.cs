namespace Rookery.Skeleton.Atlas;

/// <summary>One texture of an atlas: its image name and pixel size.</summary>
public sealed record AtlasPage(string Name, int Width, int Height);
