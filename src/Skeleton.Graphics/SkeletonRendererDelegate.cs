namespace Rookery.Skeleton.Graphics;

/// <summary>A hook called after a skeleton graphic's mesh and textures were updated for drawing.</summary>
public delegate void SkeletonRendererDelegate(SkeletonGraphic graphic);
