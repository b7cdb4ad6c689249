using Rookery.Engine.Platform;

namespace Rookery.Engine.Tests.UI;

/// <summary>
/// A font whose every glyph is the 10x10 pixels at the atlas's top-left; the first 'z' asked for doubles the atlas's
/// width, as a real atlas grows for a new glyph. It logs what it is asked, in order.
/// </summary>
public sealed class GrowingAtlasFont : IFont
{
    public GrowingTexture Atlas { get; } = new(100, 100);

    public List<string> Calls { get; } = new();

    public void Prepare(string text, float size) => Calls.Add($"prepare {text} {size}");

    public string Path => "growing";

    public Glyph GetGlyph(int codepoint, float size)
    {
        Calls.Add($"glyph {char.ConvertFromUtf32(codepoint)} {size}");
        if (codepoint == 'z' && Atlas.Width == 100)
        {
            Atlas.Width = 200;
        }

        return new Glyph(Atlas, new RectF(0, 0, 10, 10), 0, 0, 10, 10, 10, false);
    }

    public float LineHeight(float size) => 12;

    public void Dispose()
    {
    }
}
