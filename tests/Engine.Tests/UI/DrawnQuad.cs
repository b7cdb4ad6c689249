using Rookery.Engine.Platform;

namespace Rookery.Engine.Tests.UI;

/// <summary>One quad of a recorded quads call: its window bounds, first vertex colour, texture, clip, shader and the index of the call it came in.</summary>
public sealed record DrawnQuad(RectF Bounds, Color Color, ITexture? Texture, RectF? Clip, IShaderProgram? Shader, int Call);
