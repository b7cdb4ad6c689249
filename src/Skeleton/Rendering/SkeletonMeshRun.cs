using Rookery.Skeleton.Atlas;

namespace Rookery.Skeleton.Rendering;

/// <summary>A run of output vertices drawn with one atlas page.</summary>
public readonly record struct SkeletonMeshRun(AtlasPage Page, int Start, int Count);
