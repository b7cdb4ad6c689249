namespace Rookery.Engine.Platform;

/// <summary>Where one glyph's pixels lie and how it is placed on the line (pixels, y down from the line top).</summary>
public readonly record struct Glyph(ITexture? Atlas, RectF Source, float OffsetX, float OffsetY, float Width, float Height, float Advance, bool IsFallback);
