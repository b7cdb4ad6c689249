using Rookery.Engine.Platform;

namespace Rookery.Engine.Tests.UI;

/// <summary>
/// A font that packs its atlas afresh when it grows: every glyph is the 10x10 pixels at the atlas's top-right, so a
/// glyph's place moves when the first 'z' asked for doubles the atlas's width. It counts what it is asked.
/// </summary>
public sealed class RepackingAtlasFont : IFont
{
    public GrowingTexture Atlas { get; } = new(100, 100);

    public int GlyphCalls { get; private set; }

    public string Path => "repacking";

    public Glyph GetGlyph(int codepoint, float size)
    {
        GlyphCalls++;
        if (codepoint == 'z' && Atlas.Width == 100)
        {
            Atlas.Width = 200;
        }

        return new Glyph(Atlas, new RectF(Atlas.Width - 10, 0, 10, 10), 0, 0, 10, 10, 10, false);
    }

    public float LineHeight(float size) => 12;

    public void Dispose()
    {
    }
}
