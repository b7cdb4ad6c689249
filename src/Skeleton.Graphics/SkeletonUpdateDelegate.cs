namespace Rookery.Skeleton.Graphics;

/// <summary>A hook called while a skeleton graphic poses its skeleton.</summary>
public delegate void SkeletonUpdateDelegate(SkeletonGraphic graphic);
