/*
 * Checks that headless drawing records commands instead of producing pixels, so that other tests
 * can inspect what was drawn. Each draw call adds an entry with its kind, bounds and the clip in
 * force at that moment; PushClip and PopClip maintain that clip as a stack, and BeginFrame empties
 * the list. The remaining tests cover misuse and the loading of textures, fonts and shaders.
 */
using System.Numerics;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Tests.Platform.Headless;

public sealed class HeadlessGraphicsTests
{
    [Fact]
    public void DrawCallsAreRecordedWithTheIntersectedClip()
    {
        var g = new HeadlessGraphics();
        g.BeginFrame();
        g.Clear(Color.Black);
        g.PushClip(new RectF(0, 0, 100, 100));
        // Nested clips intersect: 0 to 100 and 50 to 150 overlap from 50 to 100 on both axes,
        // which gives (50, 50, 50, 50) for the rectangle. The text comes after one pop and so has
        // the outer clip alone.
        g.PushClip(new RectF(50, 50, 100, 100));
        g.DrawRectangle(new RectF(1, 2, 3, 4), Color.White);
        g.PopClip();
        var font = new HeadlessFont("f.ttf");
        g.DrawText(font, "ab正", new Vector2(10, 20), 10, Color.White);
        g.PopClip();
        // Both clips are popped, so the clip is null. Eight vertices make 2 quads, and the bounds
        // enclose both: x from 0 to 8 and y from 0 to 9.
        g.DrawQuads(null, new Vertex[8] { V(5, 5), V(5, 9), V(8, 9), V(8, 5), V(0, 0), V(0, 1), V(1, 1), V(1, 0) });

        Assert.Equal([DrawCommandKind.Clear, DrawCommandKind.Rectangle, DrawCommandKind.Text, DrawCommandKind.Quads], g.Commands.Select(c => c.Kind));
        Assert.Equal(new RectF(50, 50, 50, 50), g.Commands[1].Clip);
        Assert.Equal(new RectF(0, 0, 100, 100), g.Commands[2].Clip);
        Assert.Null(g.Commands[3].Clip);
        // Text bounds come from the font: 0.5 + 0.5 + 1.0 em wide, one line high.
        Assert.Equal(new RectF(10, 20, 20, 12), g.Commands[2].Bounds);
        Assert.Equal("ab正", g.Commands[2].Text);
        Assert.Equal((2, new RectF(0, 0, 8, 9)), (g.Commands[3].QuadCount, g.Commands[3].Bounds));

        g.BeginFrame();
        Assert.Empty(g.Commands);
    }

    [Fact]
    public void MisusedCallsThrow()
    {
        var g = new HeadlessGraphics();
        Assert.Throws<InvalidOperationException>(g.PopClip);
        // Quads take four vertices each, so three are refused.
        Assert.Throws<ArgumentException>(() => g.DrawQuads(null, new Vertex[3]));
        // A 2 by 2 texture needs 2 * 2 * 4 = 16 bytes, one more than given.
        Assert.Throws<ArgumentException>(() => g.CreateTexture(2, 2, new byte[15]));
    }

    [Fact]
    public void TexturesCarryTheirRealSizeAndBadFilesGiveNull()
    {
        var g = new HeadlessGraphics();
        var rgba = new byte[5 * 3 * 4];
        // Byte 4 is the red channel of the second pixel. Finding 200 there again shows that the
        // pixels, not just the size, survive encoding and loading.
        rgba[4] = 200;
        var texture = (HeadlessTexture)g.LoadTexture(PngImage.Encode(5, 3, rgba))!;
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        Assert.Equal(200, texture.Pixels[4]);
        Assert.Null(g.LoadTexture("not png"u8));
        Assert.Null(g.LoadTexture(Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.png")));
        Assert.Equal((7, 1), (g.CreateTexture(7, 1, new byte[28]).Width, 1));
    }

    [Fact]
    public void FontsLoadOnlyFromFontFilesAndShadersNever()
    {
        var g = new HeadlessGraphics();
        string dir = Directory.CreateTempSubdirectory("rookery-fonts").FullName;
        try
        {
            // These bytes start with the TrueType signature 00 01 00 00, and that is enough to
            // load; the text file has the right extension but not the signature.
            File.WriteAllBytes(Path.Combine(dir, "real.ttf"), [0, 1, 0, 0, 0, 0]);
            File.WriteAllText(Path.Combine(dir, "text.ttf"), "hello");
            Assert.NotNull(g.LoadFont(Path.Combine(dir, "real.ttf")));
            Assert.Null(g.LoadFont(Path.Combine(dir, "text.ttf")));
            Assert.Null(g.LoadFont(Path.Combine(dir, "none.ttf")));
            // Without a GPU to compile for, the caller gets null and has to cope without the
            // shader.
            Assert.Null(g.LoadShader(null, "void main() {}"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Makes a vertex from its position only; texture coordinate and colour play no part in the
    /// checks.
    /// </summary>
    private static Vertex V(float x, float y) => new(new Vector2(x, y), Vector2.Zero, Color.White);
}
