using Rookery.Engine.Platform;

namespace Rookery.Engine.Tests.UI.Typography;

/// <summary>
/// A font whose digits are drawn without an atlas (untextured boxes) and whose other glyphs lie in one atlas, so that a
/// line mixing them is several texture runs.
/// </summary>
public sealed class HalfAtlasFont : IFont
{
    public GrowingTexture Atlas { get; } = new(256, 64);

    public string Path => "half-atlas";

    public Glyph GetGlyph(int codepoint, float size)
    {
        bool digit = codepoint is >= '0' and <= '9';
        float width = size * (0.4f + codepoint % 5 / 10f);
        return new Glyph(digit ? null : Atlas, digit ? default : new RectF(codepoint % 16 * 15.5f, codepoint / 16 * 9.25f, 13.1f, 8.7f),
            size * 0.05f, size * 0.2f, width, size * 0.8f, width + size * 0.1f, false);
    }

    public float LineHeight(float size) => size * 1.2f;

    public void Dispose()
    {
    }
}
