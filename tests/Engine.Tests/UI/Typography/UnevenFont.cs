using Rookery.Engine.Platform;

namespace Rookery.Engine.Tests.UI.Typography;

/// <summary>
/// A font whose glyph metrics differ from codepoint to codepoint (advance, offsets, atlas place), drawn from an atlas
/// of an awkward size, so that layouts compared glyph by glyph differ wherever they place one differently. '|' has no
/// box (it draws nothing), '~' is the fallback glyph; '^' lies in a second atlas.
/// </summary>
public sealed class UnevenFont : IFont
{
    public GrowingTexture Atlas { get; } = new(300, 90);

    public GrowingTexture SecondAtlas { get; } = new(70, 130);

    public int GlyphRequests { get; private set; }

    public string Path => "uneven";

    public Glyph GetGlyph(int codepoint, float size)
    {
        GlyphRequests++;
        float step = codepoint % 7 / 10f;
        float width = codepoint == '|' ? 0 : size * (0.3f + step);
        return new Glyph(codepoint == '^' ? SecondAtlas : Atlas, new RectF(codepoint % 16 * 13.3f, codepoint / 16 * 7.1f, 11.7f, 9.9f),
            size * 0.03f * (codepoint % 3), size * (0.11f + step / 5), width, size * 0.9f, size * (0.37f + step), codepoint == '~');
    }

    public float LineHeight(float size) => size * 1.31f;

    public void Dispose()
    {
    }
}
