/*
 * Checks that the short path of TextLayout for a single plain line, TryBuildPlainLine, gives the
 * same result as the full path, Build, and that it declines texts it does not cover. BuildBoth
 * runs both on the same input, the full path first, because the short one works only with glyphs
 * the font has already been asked for. The comparison tests then hold vertices, segments and
 * carets against each other without a tolerance. The last test drives one layout through both
 * paths step by step to show when kept glyphs can be used.
 */
using System.Numerics;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.UI;
using Rookery.Engine.UI.Typography;

namespace Rookery.Engine.Tests.UI.Typography;

public class TextLayoutTests
{
    /// <summary>
    /// The four components all differ, so a swapped or dropped channel would show when vertices are
    /// compared.
    /// </summary>
    private static readonly Color Ink = new(0.2f, 0.7f, 0.4f, 0.9f);

    // Lays a text out by the full path (parsed characters) and by the plain-line one; the plain line's answer is returned.
    private static bool BuildBoth(IFont font, string text, RectF rect, float scale, TextAnchor alignment, bool wrap, float lineSpacing,
        int maxVisible, out TextLayout full, out TextLayout plain, out List<Vertex> fullVertices, out List<Vertex> plainVertices,
        out List<MeshSegment> fullSegments, out List<MeshSegment> plainSegments)
    {
        // The colour and the size 17 given to the parser must match those passed to
        // TryBuildPlainLine below, or the results would differ for reasons that have nothing to do
        // with layout.
        var chars = new List<StyledChar>();
        RichTextParser.Parse(text, false, Ink, 17, chars, new List<TagFrame>());
        full = new TextLayout();
        fullVertices = new List<Vertex>();
        fullSegments = new List<MeshSegment>();
        // Also asks the font for every glyph the text has, as a label's first layout does.
        full.Build(font, chars, text.Length, rect, scale, alignment, wrap, false, lineSpacing, maxVisible, fullVertices, fullSegments);
        // A separate layout object, so the plain line cannot succeed on state that the full build
        // left in its own object.
        plain = new TextLayout();
        // The lists start with one default element. A refusal must leave it in place; a success
        // must have removed it, since the full lists start empty and are compared whole.
        plainVertices = new List<Vertex> { default };
        plainSegments = new List<MeshSegment> { default };
        return plain.TryBuildPlainLine(font, text, Ink, 17, rect, scale, alignment, wrap, lineSpacing, maxVisible, plainVertices, plainSegments);
    }

    /// <summary>
    /// The long text counts as one plain line only because wrapping is off: it may run past the
    /// box. A reveal limit of 0 or 5 must hide the same characters on both paths.
    /// </summary>
    [Theory]
    [InlineData("Label 0042", TextAnchor.UpperLeft, true, 1f, 1f, -1)]
    [InlineData("Changed text 0012", TextAnchor.MiddleCenter, true, 1.37f, 1f, -1)]
    [InlineData("  spaced  out  ", TextAnchor.LowerRight, true, 0.83f, 1.4f, -1)]
    [InlineData("a|b~c{}pqz", TextAnchor.MiddleRight, false, 2.2f, 0.7f, -1)]
    [InlineData("reveal me slowly", TextAnchor.UpperCenter, true, 1f, 1f, 5)]
    [InlineData("nothing shown", TextAnchor.LowerLeft, true, 1f, 1f, 0)]
    [InlineData("far too long a line for this box, unwrapped", TextAnchor.MiddleLeft, false, 1.9f, 1f, -1)]
    [InlineData("!", TextAnchor.LowerCenter, true, 3f, 1f, -1)]
    [InlineData(" ", TextAnchor.MiddleCenter, true, 1f, 1f, -1)]
    [InlineData("Label 0042", TextAnchor.UpperRight, true, 2f, 1f, -1)] // scales that are powers of two
    [InlineData("Chg 17", TextAnchor.MiddleCenter, true, 0.5f, 1.2f, -1)]
    [InlineData("a|b~c{}pqz", TextAnchor.LowerLeft, false, 0.25f, 1f, 3)]
    [InlineData("  odd  ", TextAnchor.MiddleRight, true, 4f, 1f, -1)]
    public void APlainLineIsLaidOutAsTheFullLayoutLaysItOut(string text, TextAnchor alignment, bool wrap, float scale, float lineSpacing, int maxVisible)
    {
        // The box is centred on the origin, from -131.5 to 131.5 across and -17.25 to 17.25 down,
        // so alignment works with fractional edges.
        var rect = new RectF(-131.5f, -17.25f, 263f, 34.5f);
        foreach (IFont font in new IFont[] { new UnevenFont(), new HeadlessFont("plain") })
        {
            Assert.True(BuildBoth(font, text, rect, scale, alignment, wrap, lineSpacing, maxVisible, out var full, out var plain,
                out var fullVertices, out var plainVertices, out var fullSegments, out var plainSegments));
            // Compared without rounding: both paths have to arrive at the same float values,
            // whatever the scale.
            Assert.Equal(fullVertices, plainVertices);
            Assert.Equal(fullSegments, plainSegments);
            Assert.Equal(full.Lines, plain.Lines);
            Assert.Equal(full.PreferredSize, plain.PreferredSize);
            Assert.Equal(full.VisibleCharacterCount, plain.VisibleCharacterCount);
            Assert.Equal(full.TotalVisibleCharacters, plain.TotalVisibleCharacters);
            Assert.Equal(full.SourceLength, plain.SourceLength);
            // A text of n characters has n + 1 caret places, so the loop includes the one after
            // the last character.
            for (int i = 0; i <= text.Length; i++)
            {
                Assert.Equal(full.CaretX(i), plain.CaretX(i));
                Assert.Equal(full.CaretLine(i), plain.CaretLine(i));
            }

            // One point left of the box (-136.5), one in its middle and one 30 units inside its
            // right edge (101.5).
            foreach (var x in new[] { rect.X - 5, 0f, rect.XMax - 30 })
            {
                Assert.Equal(full.NearestCaret(new Vector2(x, 0)), plain.NearestCaret(new Vector2(x, 0)));
            }
        }
    }

    /// <summary>
    /// "ab12cd3" switches between atlas and no atlas three times, giving the runs ab, 12, cd and 3.
    /// With a limit of 3 the last character shown is the 1.
    /// </summary>
    [Theory]
    [InlineData("ab12cd3", 1f, -1)] // runs with and without an atlas, in turn
    [InlineData("12ab", 1.37f, -1)]
    [InlineData("1 a 2 b", 0.5f, -1)]
    [InlineData("ab12cd3", 2f, 3)] // the reveal limit ends inside the second run
    [InlineData("9", 1f, -1)]
    public void APlainLineSplitsTextureRunsAsTheFullLayoutDoes(string text, float scale, int maxVisible)
    {
        var rect = new RectF(-80, -12, 160, 24);
        Assert.True(BuildBoth(new HalfAtlasFont(), text, rect, scale, TextAnchor.MiddleCenter, true, 1f, maxVisible, out var full, out var plain,
            out var fullVertices, out var plainVertices, out var fullSegments, out var plainSegments));
        Assert.Equal(fullVertices, plainVertices);
        // Equal vertices alone would not show a run border in a different place; the segments do.
        Assert.Equal(fullSegments, plainSegments);
        Assert.Equal(full.VisibleCharacterCount, plain.VisibleCharacterCount);
        for (int i = 0; i <= text.Length; i++)
        {
            Assert.Equal(full.CaretX(i), plain.CaretX(i));
        }
    }

    [Theory]
    [InlineData("")] // no line at all
    [InlineData("two\nlines")]
    [InlineData("tab\there")]
    [InlineData("café")] // beyond ASCII
    [InlineData("del\u007f")]
    [InlineData("x^y")] // a glyph of another atlas than the kept ones
    [InlineData("a line that wraps inside the box because it is long")]
    public void TextsThatAreNotOnePlainLineAreLeftToTheFullLayout(string text)
    {
        var font = new UnevenFont();
        // The full build inside has just asked for the glyphs, so these refusals are not for want
        // of asking. With wrapping on, the last text is far wider than the 120 units of the box at
        // size 17.
        Assert.False(BuildBoth(font, text, new RectF(0, 0, 120, 40), 1f, TextAnchor.UpperLeft, true, 1f, -1, out _, out _, out _,
            out var vertices, out _, out var segments));
        // Nothing was written: the full layout that follows starts from the lists as they were.
        Assert.Equal(new[] { default(Vertex) }, vertices);
        Assert.Equal(new[] { default(MeshSegment) }, segments);
    }

    [Fact]
    public void APlainLineNeverAsksTheFontAndLeavesGlyphsNotKeptOrFromAGrownAtlasToTheFullLayout()
    {
        // One font, one layout and one pair of lists serve all the steps below, and each step
        // depends on the glyphs kept or forgotten by those before it, so their order matters.
        var font = new GrowingAtlasFont();
        var layout = new TextLayout();
        var vertices = new List<Vertex>();
        var segments = new List<MeshSegment>();
        bool Plain(string text) => layout.TryBuildPlainLine(font, text, Ink, 10, new RectF(0, 0, 500, 20), 1f, TextAnchor.UpperLeft, true, 1f, -1, vertices, segments);
        void Full(string text)
        {
            var chars = new List<StyledChar>();
            RichTextParser.Parse(text, false, Ink, 10, chars, new List<TagFrame>());
            layout.Build(font, chars, text.Length, new RectF(0, 0, 500, 20), 1f, TextAnchor.UpperLeft, true, false, 1f, -1, vertices, segments);
        }

        // No glyph has been asked for yet: the plain path returns false rather than asking, which
        // leaves the call list empty.
        Assert.False(Plain("abc"));
        Assert.Empty(font.Calls);
        Full("abc");
        int asked = font.Calls.Count;
        // The same letters in another order succeed, so glyphs are kept one by one and not per
        // text.
        Assert.True(Plain("cab"));
        Assert.Equal(asked, font.Calls.Count);
        // 'z' grows the atlas: every glyph kept before is forgotten, and the next plain line is left to the full layout.
        Full("z");
        Assert.False(Plain("cab"));
        Full("cab");
        Assert.True(Plain("cab"));
        // Confirms that the atlas did grow, which is what the refusal after 'z' rests on.
        Assert.Equal(200, font.Atlas.Width);
    }
}
