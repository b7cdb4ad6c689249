namespace Rookery.Engine.Raylib;

/// <summary>One rasterised glyph copied out of raylib: 8-bit coverage, placement relative to the line top, all in pixels.</summary>
internal sealed record RasterGlyph(int Codepoint, int Width, int Height, byte[] Coverage, float OffsetX, float OffsetY, float Advance, bool IsFallback);
