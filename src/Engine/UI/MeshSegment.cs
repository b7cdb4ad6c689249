using Rookery.Engine.Platform;

namespace Rookery.Engine.UI;

/// <summary>A run of a graphic's mesh drawn with one texture (null: plain colour).</summary>
public readonly record struct MeshSegment(ITexture? Texture, int Start, int Count);
