/*
 * Runs Text and RichText on a headless canvas and checks what reaches drawing: vertex and quad
 * counts, glyph requests, wrapping, alignment, colours and mesh rebuilds. A test makes its label
 * with Label, adjusts it and calls Frames, because layout and drawing results exist only after a
 * frame has run. The results are then read from the text component or from Quads, which looks at
 * the draw commands of the last frame. A setting under test has to be made before the Frames call
 * it is meant to affect.
 */
using System.Numerics;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

public class TextTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// canvas, log line or draw command carries over. Expected window positions are worked out from
    /// this 400x300 size.
    /// </summary>
    private readonly UiFixture _ui = new(400, 300);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// No frame has run when this returns, so a caller can still set the font, the wrapping or a
    /// modifier before the first layout.
    /// </summary>
    private Text Label(string content, bool rich = false, float width = 300, float height = 100)
    {
        var rt = _ui.Add("label", Vector2.Zero, new Vector2(width, height));
        var text = rich ? rt.SceneObject.AddComponent<RichText>() : rt.SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = content;
        return text;
    }

    /// <summary>
    /// The query runs again at each read, so it shows the latest frame, not the one current at an
    /// earlier read.
    /// </summary>
    private IEnumerable<DrawCommand> Quads => _ui.Commands.Where(c => c.Kind == DrawCommandKind.Quads);

    /// <summary>
    /// Spaces, line breaks and recognised tags give no vertices. As plain text the red label counts
    /// 15 characters of opening tag, 2 of content and 8 of closing tag, 25 in all; the unknown tag
    /// gives 12 + 1 + 9 = 22.
    /// </summary>
    [Theory]
    [InlineData("Hi 你好!", false, 5)]
    [InlineData("<color=#ff0000>红色</color> <b>bold</b>", true, 6)]
    [InlineData("<color=#ff0000>红色</color>", false, 25)] // plain text shows the tags
    [InlineData("<colour=red>x</colour>", true, 22)] // unknown tags stay literal
    [InlineData("a\nb\n\nc  d", false, 4)]
    [InlineData("", false, 0)]
    public void TheMeshModifierSeesFourVerticesPerVisibleCharacter(string content, bool rich, int visible)
    {
        var text = Label(content, rich);
        var modifier = text.SceneObject.AddComponent<Recolour>();
        _ui.Frames();
        Assert.Equal(visible, text.VisibleCharacterCount);
        Assert.Equal(1, modifier.Calls);
        Assert.Equal(4 * visible, modifier.LastVertexCount);
        Assert.Equal(visible, Quads.Sum(q => q.QuadCount));
    }

    [Fact]
    public void GlyphsAreAskedOfTheFontOnceAcrossLayoutsUntilItsAtlasIsRepacked()
    {
        var font = new RepackingAtlasFont();
        var first = Label("abab");
        first.Font = font;
        _ui.Frames();
        Assert.Equal(2, font.GlyphCalls); // a and b, once each
        first.Content = "baba";
        _ui.Frames();
        // The same two letters in another order: the new layout is answered from glyphs already
        // kept.
        Assert.Equal(2, font.GlyphCalls);

        // Another label asks for a glyph that makes the atlas grow and move every glyph: the first label's are asked again.
        var second = _ui.Add("second", new Vector2(0, -60), new Vector2(100, 30)).SceneObject.AddComponent<Text>();
        second.Font = font;
        second.FontSize = 20;
        second.Content = "z";
        _ui.Frames();
        var quad = Quads.First().Vertices!;
        // The glyph lay at 90/100 in the old atlas, so stale coordinates would give 0.9 here
        // instead of 0.95.
        Assert.Equal(190f / 200f, quad[0].Uv.X, 4); // the first label's first glyph, at its new place
        // Two calls for a and b and one for z make three; anything above that is a glyph asked for
        // again.
        Assert.True(font.GlyphCalls > 3);
    }

    [Fact]
    public void ModifierChangesReachDrawingAndDirtyMarksAskForARebuild()
    {
        var text = Label("abc");
        _ui.Frames();
        var plain = Quads.Single();
        Assert.Equal(Color.White, plain.Color);

        var modifier = text.SceneObject.AddComponent<Recolour>();
        modifier.AskAgain = true;
        text.SetVerticesDirty();
        _ui.Frames();
        var changed = Quads.Single();
        Assert.Equal(new Color(0, 1, 0), changed.Color);
        // The modifier moves the text 10 units right. The unchanged width shows that whole quads
        // moved, not just one edge.
        Assert.Equal(plain.Bounds.X + 10, changed.Bounds.X, 3);
        Assert.Equal(plain.Bounds.Width, changed.Bounds.Width, 3);

        // It asked for one more rebuild, then the mesh stays cached.
        _ui.Frames(3);
        Assert.Equal(2, modifier.Calls);
        int rebuilds = text.RebuildCount;
        _ui.Frames(3);
        Assert.Equal(rebuilds, text.RebuildCount);
    }

    [Fact]
    public void RichTextColoursAndSizesItsCharacters()
    {
        var text = Label("<color=#ff0000>红</color><size=40>b</size>c", rich: true);
        var seen = new List<Vertex>();
        text.SceneObject.AddComponent<Capture>().Into = seen;
        _ui.Frames();
        // Three visible characters with four vertices each: 0 to 3 are the red one, 4 to 7 the b,
        // 8 to 11 the c.
        Assert.Equal(12, seen.Count);
        Assert.Equal(new Color(1, 0, 0), seen[0].Color);
        Assert.Equal(Color.White, seen[4].Color);
        float Height(int quad) => seen[quad * 4].Position.Y - seen[quad * 4 + 1].Position.Y;
        Assert.Equal(2 * Height(2), Height(1), 3); // size 40 against 20
        Assert.Equal(Height(0), Height(2), 3);
    }

    [Fact]
    public void RevealingTheFirstCharactersDrawsOnlyThose()
    {
        var text = Label("欢迎来到 Rookery");
        _ui.Frames();
        // Four CJK characters and seven letters; the space is not counted.
        Assert.Equal(11, text.VisibleCharacterCount);
        text.MaxVisibleCharacters = 3;
        _ui.Frames();
        Assert.Equal(3, text.VisibleCharacterCount);
        Assert.Equal(11, text.TotalVisibleCharacters);
        Assert.Equal(3, Quads.Single().QuadCount);
    }

    /// <summary>
    /// "aaaa bbbb" needs 90 units and has 55, so only the first word and its space (50) fit. In 35
    /// units three letters fit, and eight letters split as 3, 3 and 2.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb", 55f, true, 2)] // 10 units a letter: the second word moves down
    [InlineData("aaaa bbbb", 55f, false, 1)]
    [InlineData("你好世界", 50f, true, 2)] // CJK breaks between any two characters
    [InlineData("abcdefgh", 35f, true, 3)] // a word longer than the line breaks inside it
    public void LinesWrapAtTheWidth(string content, float width, bool wrap, int lines)
    {
        var text = Label(content, width: width);
        text.Wrap = wrap;
        _ui.Frames();
        Assert.Equal(lines, text.Layout.Lines.Count);
    }

    /// <summary>
    /// The box is 300x100 around the origin with y up, so its edges are at -150, 150, 50 and -50.
    /// The values fit a block 30 wide and 24 high: centred it starts at -15 and 12, at the lower
    /// right at 150 - 30 = 120 and -50 + 24 = -26.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -150f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -15f, 12f)]
    [InlineData(TextAnchor.LowerRight, 120f, -26f)]
    public void AlignmentPlacesTheBlock(TextAnchor alignment, float left, float top)
    {
        var text = Label("abc");
        text.Alignment = alignment;
        _ui.Frames();
        var line = text.Layout.Lines.Single();
        Assert.Equal(left, line.Left, 3);
        Assert.Equal(top, line.Top, 3);
    }

    [Fact]
    public void AMissingFontFileDrawsAPlaceholderAndNamesTheFile()
    {
        string path = Path.Combine(Path.GetTempPath(), "rookery-missing-" + Guid.NewGuid().ToString("N") + ".ttf");
        var text = Label("hello");
        text.FontPath = path;
        _ui.Frames();
        Assert.True(text.IsPlaceholder);
        var box = Quads.Single();
        Assert.Equal(Image.PlaceholderColor, box.Color);
        // Bounds are in window pixels with y down: around the window centre (200, 150), a 300x100
        // box starts at (50, 100).
        Assert.Equal(new RectF(50, 100, 300, 100), box.Bounds);
        Assert.Contains(_ui.LogLines, l => l.Type == LogType.Warning && l.Message.Contains(path));
    }

    [Fact]
    public void CharactersTheFontLacksDrawItsFallbackGlyph()
    {
        var text = Label("a\uE000\U000F0000b");
        var seen = new List<Vertex>();
        text.SceneObject.AddComponent<Capture>().Into = seen;
        _ui.Frames();
        // The last escape is a surrogate pair, so the string holds five chars but four characters,
        // each with its own quad.
        Assert.Equal(4, text.VisibleCharacterCount);
        Assert.Equal(16, seen.Count);
    }

    [Fact]
    public void ATextPreparesItsGlyphsInOneCallBeforeLayingThemOut()
    {
        var font = new GrowingAtlasFont();
        var text = Label("ab");
        text.Font = font;
        _ui.Canvas.ConstantScaleFactor = 1.5f; // pixel sizes are canvas sizes times the scale
        _ui.Frames();
        // The exact list fixes the order, one prepare call before any glyph, and the size: 20 *
        // 1.5 = 30.
        Assert.Equal(new[] { "prepare ab 30", "glyph a 30", "glyph b 30" }, font.Calls);
    }

    [Fact]
    public void ANewTextRebuildsOnlyItsOwnMesh()
    {
        var a = Label("one");
        var b = _ui.Add("other", new Vector2(0, -100), new Vector2(200, 40)).SceneObject.AddComponent<Text>();
        b.Content = "two";
        _ui.Frames();
        // Counted after a frame has built both meshes, so a later difference comes from the
        // content change alone.
        int ra = a.RebuildCount, rb = b.RebuildCount;
        a.Content = "three";
        _ui.Frames();
        Assert.Equal(ra + 1, a.RebuildCount);
        Assert.Equal(rb, b.RebuildCount);
    }
}
