using Rookery.Skeleton.Rendering;

namespace Rookery.Skeleton.Graphics;

/// <summary>A hook that may rewrite the generated vertices (positions, texture coordinates, colours) before they are drawn.</summary>
public delegate void SkeletonMeshGeneratorDelegate(SkeletonMeshBuffers buffers);
