using System.Numerics;

namespace Rookery.Engine.Platform;

/// <summary>The small drawing interface the UI and sprites draw through. Coordinates are window pixels, y down.</summary>
public interface IGraphics
{
    /// <summary>Clears the frame, or only the clip in force when there is one.</summary>
    void Clear(Color color);

    /// <summary>Clears the depth of the clip in force, keeping its colour. The world is drawn sorted back to front
    /// without a depth buffer, so a backend that keeps none has nothing to clear.</summary>
    void ClearDepth()
    {
    }

    /// <summary>Loads a PNG file; null (and the caller logs) when it cannot be read.</summary>
    ITexture? LoadTexture(string path);

    /// <summary>Decodes PNG bytes; null when they do not decode.</summary>
    ITexture? LoadTexture(ReadOnlySpan<byte> png);

    /// <summary>Makes a texture from RGBA8 pixels, rows top to bottom.</summary>
    ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Loads a TTF font; glyphs are rasterised on demand. Null when the file cannot be read.</summary>
    IFont? LoadFont(string path);

    /// <summary>Draws a plain colour rectangle.</summary>
    void DrawRectangle(RectF rect, Color color);

    /// <summary>Draws part of a texture into a rectangle, tinted.</summary>
    void DrawTexture(ITexture texture, RectF source, RectF destination, Color tint);

    /// <summary>Draws textured quads: four vertices per quad in the order top-left, bottom-left, bottom-right, top-right. A null texture draws plain colour.</summary>
    void DrawQuads(ITexture? texture, ReadOnlySpan<Vertex> vertices);

    /// <summary>Draws a string with a font at a pixel size (single line, no wrapping).</summary>
    void DrawText(IFont font, string text, Vector2 position, float size, Color color);

    /// <summary>Restricts drawing to a rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    /// <summary>Ends the innermost clip.</summary>
    void PopClip();

    /// <summary>True when the backend compiles shaders (a null from <see cref="LoadShader"/> then means a faulty source).</summary>
    bool CompilesShaders => false;

    /// <summary>Compiles a shader; null when the backend has no shaders (headless) or it does not compile.</summary>
    IShaderProgram? LoadShader(string? vertexSource, string fragmentSource);

    /// <summary>Draws with a shader until <see cref="EndShader"/>.</summary>
    void BeginShader(IShaderProgram shader);

    /// <summary>Returns to the default shader.</summary>
    void EndShader();
}
