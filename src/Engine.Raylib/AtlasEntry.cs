namespace Rookery.Engine.Raylib;

/// <summary>Where a glyph lies in its atlas and how it is placed, at the atlas's pixel size.</summary>
internal readonly record struct AtlasEntry(RectF Source, float OffsetX, float OffsetY, float Advance, bool IsFallback);
