namespace Rookery.Engine.Platform;

/// <summary>A font that rasterises glyphs on demand, with a fallback font for what it lacks.</summary>
public interface IFont : IDisposable
{
    /// <summary>The file the font came from.</summary>
    string Path { get; }

    /// <summary>Glyph placement and atlas area for a codepoint at a pixel size; a font that lacks it answers its fallback glyph.</summary>
    Glyph GetGlyph(int codepoint, float size);

    /// <summary>Line height at a pixel size.</summary>
    float LineHeight(float size);

    /// <summary>Makes every codepoint of a string ready at a pixel size in one go (a font with an atlas uploads once); optional.</summary>
    void Prepare(string text, float size)
    {
    }
}
