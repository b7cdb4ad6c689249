namespace Rookery.Engine.Platform.Headless;

/// <summary>
/// One draw call the headless graphics saw, with the clip in force (null when none) and the area it covers;
/// a quads call keeps a copy of its vertices when <see cref="HeadlessGraphics.RecordVertices"/> is on.
/// </summary>
public sealed record DrawCommand(
    DrawCommandKind Kind,
    RectF Bounds,
    Color Color,
    RectF? Clip,
    ITexture? Texture = null,
    string? Text = null,
    int QuadCount = 0,
    IShaderProgram? Shader = null,
    Vertex[]? Vertices = null);
