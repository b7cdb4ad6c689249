/*
 * Checks that the headless font derives its glyph metrics from the codepoint and size alone, so
 * that text layout comes out the same on any machine.
 */
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Tests.Platform.Headless;

public sealed class HeadlessFontTests
{
    [Theory]
    [InlineData('A', 0.5f, false)]
    [InlineData('1', 0.5f, false)]
    [InlineData(' ', 0.5f, false)]
    [InlineData('é', 0.5f, false)]
    [InlineData('正', 1f, false)]
    [InlineData('あ', 1f, false)]
    [InlineData('한', 1f, false)]
    [InlineData('Ａ', 1f, false)]        // full-width Latin
    [InlineData(0x20000, 1f, false)]     // CJK extension B, beyond the BMP
    [InlineData(0x07, 0.5f, true)]       // control
    [InlineData(0x0378, 0.5f, true)]     // unassigned
    [InlineData(0xD800, 0.5f, true)]     // lone surrogate
    [InlineData(0xE000, 0.5f, true)]     // private use
    [InlineData(0x110000, 0.5f, true)]   // not a codepoint
    public void GlyphMetricsAreFixedFractionsOfTheSize(int codepoint, float advancePerSize, bool fallback)
    {
        // At size 32 a narrow character advances 16 and a wide one such as 正 advances 32.
        // Codepoints without a usable glyph are marked as fallback and take the narrow width.
        using var font = new HeadlessFont("any.ttf");
        foreach (float size in new[] { 10f, 32f })
        {
            var glyph = font.GetGlyph(codepoint, size);
            Assert.Equal(advancePerSize * size, glyph.Advance, 4);
            Assert.Equal(fallback, glyph.IsFallback);
            Assert.Null(glyph.Atlas);
            // The glyph's lower edge has to stay within the line, which is 12 high at size 10.
            Assert.InRange(glyph.OffsetY + glyph.Height, 0, font.LineHeight(size));
        }
        Assert.Equal(1.2f * 25, font.LineHeight(25), 4);
    }
}
