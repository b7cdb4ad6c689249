/*
 * Checks how RaylibFont picks, places, draws and caches glyphs when a Latin primary font is backed
 * by a CJK fallback. Each test loads its own font inside WindowThread.Run and disposes it there,
 * so glyph caches and upload counts start fresh. Fonts.Require supplies the paths and fails the
 * test when a font is not installed. Drawing is verified by walking glyph metrics or cutting masks
 * out of the frame that Window.Frame returns, then counting ink pixels.
 */
using System.Numerics;
using System.Text;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibFontTests(WindowThread window)
{
    private const string Status = "正在更新文件 1.0.3";
    /// <summary>
    /// It lies above U+FFFF, so in a string it takes a surrogate pair, which also exercises the
    /// decoding of such pairs.
    /// </summary>
    private const int Missing = 0x13000; // an Egyptian hieroglyph: assigned, in neither font
    private static readonly Color White = Color.FromBytes(255, 255, 255);

    /// <summary>
    /// The source is 0 for the primary font, 1 for the fallback font and -1 when neither has the
    /// codepoint.
    /// </summary>
    [Theory]
    [InlineData('A', 0)]
    [InlineData('1', 0)]
    [InlineData('.', 0)]
    [InlineData('正', 1)]
    [InlineData('文', 1)]
    [InlineData(Missing, -1)]
    [InlineData(0x07, -1)] // a control character
    public void EachCodepointComesFromTheFontThatHasIt(int codepoint, int source)
    {
        var (primary, _) = Fonts.Require();
        window.Run(backend =>
        {
            using var font = (RaylibFont)backend.Graphics.LoadFont(primary)!;
            Assert.Equal(source, font.SourceOf(codepoint));
            Glyph glyph = font.GetGlyph(codepoint, 32);
            // IsFallback refers to the missing-glyph box, not to the fallback font: '正' comes from
            // source 1 and must still report false.
            Assert.Equal(source < 0, glyph.IsFallback);
            Assert.NotNull(glyph.Atlas);
            Assert.True(glyph.Advance > 0, "every glyph, the box too, moves the pen");
        });
    }

    [Fact]
    public void ChineseAndLatinStatusLineDrawsRealDistinctGlyphsInsideTheirBoxes()
    {
        Fonts.Require();
        window.Run(backend =>
        {
            using var font = (RaylibFont)backend.Graphics.LoadFont(Fonts.Require().Primary)!;
            var origin = new Vector2(10, 60);
            const float size = 28;
            var shot = Window.Frame(backend, g => g.DrawText(font, Status, origin, size, White));

            // Walk the line as the drawing did and look at each glyph's box.
            float pen = 0;
            var boxes = new List<(int Codepoint, RectF Box)>();
            // Runes rather than chars, so that a character outside the basic plane would count as
            // one glyph and move the pen once.
            foreach (Rune rune in Status.EnumerateRunes())
            {
                Glyph glyph = font.GetGlyph(rune.Value, size);
                Assert.False(glyph.IsFallback, $"U+{rune.Value:X4} drew the missing-glyph box");
                // Offsets run from the pen position and the top of the line, so the box is in the
                // screenshot's pixels and can be measured there directly.
                var box = new RectF(origin.X + pen + glyph.OffsetX, origin.Y + glyph.OffsetY, glyph.Width, glyph.Height);
                // A space has no ink to find but still moves the pen, so it skips the ink check
                // and not the advance.
                if (rune.Value != ' ')
                {
                    int ink = shot.Ink(box);
                    // The full stop covers only a few pixels at this size, so it gets a lower bar
                    // than the other characters.
                    Assert.True(ink >= (rune.Value == '.' ? 2 : 12), $"U+{rune.Value:X4} has {ink} ink pixels in {box}");
                    boxes.Add((rune.Value, box));
                }
                pen += glyph.Advance;
            }

            // All ink lies in the glyph boxes (a pixel of bilinear spill allowed): offsets place glyphs right.
            int total = shot.Ink(new RectF(0, 0, shot.Width, shot.Height));
            int inBoxes = boxes.Sum(b => shot.Ink(new RectF(b.Box.X - 1, b.Box.Y - 1, b.Box.Width + 2, b.Box.Height + 2)));
            Assert.True(inBoxes >= total * 0.98, $"{total - inBoxes} of {total} ink pixels fall outside every glyph box");

            // Two different characters draw different shapes: real glyphs, not one repeated box.
            var zheng = boxes.First(b => b.Codepoint == '正').Box;
            var zai = boxes.First(b => b.Codepoint == '在').Box;
            // Both masks must have the same dimensions for Zip to pair up matching pixels, so the
            // smaller width and height are used.
            int w = (int)MathF.Min(zheng.Width, zai.Width), h = (int)MathF.Min(zheng.Height, zai.Height);
            var a = shot.Mask((int)zheng.X, (int)zheng.Y, w, h);
            var b2 = shot.Mask((int)zai.X, (int)zai.Y, w, h);
            int differing = a.Zip(b2).Count(p => p.First != p.Second);
            // More than a tenth of the area must differ: for a 25 by 25 box, at least 63 of 625
            // pixels.
            Assert.True(differing > w * h / 10, $"正 and 在 differ in only {differing} of {w * h} pixels");

            // CJK glyphs are em-sized next to Latin digits: wider than a digit, about as tall as the size.
            Assert.True(zheng.Width > boxes.First(b => b.Codepoint == '1').Box.Width);
            // At size 28 this allows a height from 16.8 to 33.6 pixels.
            Assert.InRange(zheng.Height, size * 0.6f, size * 1.2f);
        });
    }

    [Fact]
    public void WithoutTheFallbackFontChineseDrawsBoxesThatDifferFromRealGlyphs()
    {
        var (primary, fallback) = Fonts.Require();
        window.Run(backend =>
        {
            var graphics = backend.RaylibGraphics;
            using var withFallback = (RaylibFont)graphics.LoadFont(primary)!;
            // The fallback path is taken up when a font is loaded, so clearing it between the two
            // loads gives one font with CJK glyphs and one without. It is set again straight away
            // because the graphics object outlives this test.
            graphics.FallbackFontPath = null;
            using var latinOnly = (RaylibFont)graphics.LoadFont(primary)!;
            graphics.FallbackFontPath = fallback;

            Assert.True(latinOnly.GetGlyph('正', 32).IsFallback);
            Assert.True(latinOnly.GetGlyph('在', 32).IsFallback);
            Assert.False(latinOnly.GetGlyph('1', 32).IsFallback);

            // Both lines start at the same x and lie 100 pixels apart, so equal masks taken at y
            // 20 and y 120 compare the same characters pixel for pixel.
            var shot = Window.Frame(backend, g =>
            {
                g.DrawText(latinOnly, "正在", new Vector2(10, 20), 32, White);
                g.DrawText(withFallback, "正在", new Vector2(10, 120), 32, White);
            });
            // The mask is 64 wide to take in two characters at size 32.
            var boxA = shot.Mask(10, 20, 64, 40);
            var realA = shot.Mask(10, 120, 64, 40);
            Assert.True(boxA.Count(p => p) > 20, "the missing-glyph boxes drew nothing");
            Assert.True(boxA.Zip(realA).Count(p => p.First != p.Second) > 100, "a box and a real glyph look the same");
        });
    }

    [Fact]
    public void GlyphsMissingFromNeitherFontStillDrawABoxWithoutFailing()
    {
        var (primary, _) = Fonts.Require();
        window.Run(backend =>
        {
            using var font = backend.Graphics.LoadFont(primary)!;
            string text = "A" + char.ConvertFromUtf32(Missing) + "\u0007\uD800B"; // lone surrogate too
            var shot = Window.Frame(backend, g => g.DrawText(font, text, new Vector2(10, 20), 32, White));
            Glyph box = font.GetGlyph(Missing, 32);
            Assert.True(box.IsFallback);
            Assert.True(shot.Ink(new RectF(0, 0, shot.Width, shot.Height)) > 50);
        });
    }

    [Fact]
    public void NewCodepointsOfAStringCostOneUploadAndKnownOnesNone()
    {
        var (primary, _) = Fonts.Require();
        window.Run(backend =>
        {
            using var font = (RaylibFont)backend.Graphics.LoadFont(primary)!;
            // All the new characters of the string are rasterised in this one call, which is why a
            // single upload is expected and not one per character.
            font.Prepare(Status, 24);
            Assert.Equal(1, font.UploadCount);
            var first = font.GetGlyph('正', 24);

            Window.Frame(backend, g => g.DrawText(font, Status, new Vector2(0, 0), 24, White));
            Assert.Equal(1, font.UploadCount);

            // Sizes in one bucket share an atlas, scaled.
            var scaled = font.GetGlyph('正', 20);
            Assert.Equal(1, font.UploadCount);
            // The size 24 glyph is reused and its metrics scaled: an advance of 24 would become
            // 20.
            Assert.Equal(first.Advance * 20 / 24, scaled.Advance, 3);
            Assert.Same(first.Atlas, scaled.Atlas);

            font.Prepare("新的字符很多很多 2.0", 24);
            Assert.Equal(2, font.UploadCount);
            // Growth keeps earlier glyphs where they were.
            Assert.Equal(first.Source, font.GetGlyph('正', 24).Source);

            // Size 64 falls outside the bucket that 20 and 24 share, so the same text needs a
            // second atlas.
            font.Prepare(Status, 64);
            Assert.Equal(2, font.AtlasCount);
        });
    }

    [Fact]
    public void LineHeightAndBaselineFollowTheFontsMetrics()
    {
        var (primary, _) = Fonts.Require();
        window.Run(backend =>
        {
            using var font = (RaylibFont)backend.Graphics.LoadFont(primary)!;
            // Line height scales exactly with size and does not snap to the atlas buckets.
            Assert.Equal(2 * font.LineHeight(20), font.LineHeight(40), 3);
            Assert.InRange(font.LineHeight(32), 32f, 40f);
            // 'H' stands on the baseline: its box's bottom meets it (to a pixel).
            var h = font.GetGlyph('H', 48);
            // OffsetY and Baseline are both measured from the top of the line, so offset plus
            // height gives the glyph's bottom edge and can be compared directly.
            Assert.InRange(h.OffsetY + h.Height, font.Baseline(48) - 1.5f, font.Baseline(48) + 1.5f);
            // The fallback's CJK glyph sits on the same line: its top below the line top, its bottom near the baseline.
            var zheng = font.GetGlyph('正', 48);
            Assert.InRange(zheng.OffsetY, 0f, 48f * 0.4f);
            // The range is wider below the baseline than above it because CJK glyphs usually reach
            // a little under the line that Latin capitals stand on.
            Assert.InRange(zheng.OffsetY + zheng.Height, font.Baseline(48) - 6, font.Baseline(48) + 10);
        });
    }

    [Fact]
    public void FontsThatCannotBeReadLoadAsNull()
    {
        window.Run(backend =>
        {
            string notFont = Path.Combine(Path.GetTempPath(), $"rookery-notfont-{Guid.NewGuid():N}.ttf");
            File.WriteAllText(notFont, "plain text");
            try
            {
                // An unreadable file and a missing one give the same answer, null, so callers need
                // just one check.
                Assert.Null(backend.Graphics.LoadFont(notFont));
                Assert.Null(backend.Graphics.LoadFont(notFont + ".missing"));
            }
            finally
            {
                File.Delete(notFont);
            }
        });
    }
}
