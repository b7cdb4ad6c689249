/*
 * Checks the raylib drawing calls by reading back pixels: rectangles, textures, raw quads, clips
 * and shaders. Each test draws one frame through Window.Frame on the window's thread and compares
 * chosen points of the returned image with the colours they should have. Points sit on edges where
 * exact coverage matters and at centres where filtering could blur the result. Theory cases draw
 * the whole scene again for each point, so a failure names the pixel that was wrong.
 */
using System.Numerics;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibGraphicsTests(WindowThread window)
{
    private static readonly Color Red = Color.FromBytes(255, 0, 0);
    private static readonly Color Green = Color.FromBytes(0, 255, 0);
    private static readonly Color Blue = Color.FromBytes(0, 0, 255);
    private static readonly Color White = Color.FromBytes(255, 255, 255);

    /// <summary>
    /// Rectangles include their left and top edges and exclude the right and bottom ones. The first
    /// starts at (10,20) and is 50 by 40, so its last pixel is (59,59) and (60,60) is already
    /// background.
    /// </summary>
    public static TheoryData<int, int, string> RectanglePoints => new()
    {
        { 30, 40, "red" },       // inside the first
        { 10, 20, "red" },       // its top-left pixel
        { 59, 59, "red" },       // its bottom-right pixel
        { 60, 60, "background" },// just past it
        { 9, 20, "background" },
        { 150, 110, "green" },   // second, drawn over the first's neighbourhood
        { 200, 200, "background" },
        { 125, 105, "blend" },   // half-transparent blue over background
    };

    [Theory]
    [MemberData(nameof(RectanglePoints))]
    public void RectanglesCoverExactlyTheirPixels(int x, int y, string expected)
    {
        window.Run(backend =>
        {
            var shot = Window.Frame(backend, g =>
            {
                g.DrawRectangle(new RectF(10, 20, 50, 40), Red);
                g.DrawRectangle(new RectF(140, 100, 20, 20), Green);
                g.DrawRectangle(new RectF(120, 100, 10, 10), new Color(0, 0, 1, 0.5f));
            });
            var bg = Window.Rgb(Window.Background);
            var want = expected switch
            {
                "red" => Window.Rgb(Red),
                "green" => Window.Rgb(Green),
                "background" => bg,
                _ => ((byte)(bg.R / 2), (byte)(bg.G / 2), (byte)((bg.B + 255) / 2)),
            };
            var got = shot.Rgb(x, y);
            // Two steps per channel are allowed for the rounding of the 0.5 alpha.
            Assert.True(Near(got, want, 2), $"pixel ({x},{y}) is {got}, expected {expected} {want}");
        });
    }

    [Fact]
    public void TexturesFromPixelsAndPngDrawScaledAndReportTheirSize()
    {
        window.Run(backend =>
        {
            // 2x2: red, green / blue, white. Scaled to 100x100, each quadrant's centre samples one texel.
            byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
            using var fromPixels = backend.Graphics.CreateTexture(2, 2, rgba);
            using var fromPng = backend.Graphics.LoadTexture(PngImage.Encode(2, 2, rgba));
            Assert.NotNull(fromPng);
            Assert.Equal((2, 2), (fromPng.Width, fromPng.Height));
            // The byte literal selects the overload that decodes data in memory, and the next line
            // the one that takes a path. Both report failure as null.
            Assert.Null(backend.Graphics.LoadTexture("not a png"u8));
            Assert.Null(backend.Graphics.LoadTexture(Path.Combine(Path.GetTempPath(), "rookery-missing.png")));

            var shot = Window.Frame(backend, g =>
            {
                g.DrawTexture(fromPixels, new RectF(0, 0, 2, 2), new RectF(0, 0, 100, 100), White);
                g.DrawTexture(fromPng, new RectF(0, 0, 2, 2), new RectF(200, 0, 100, 100), White);
                // Only the red texel, tinted half green: (255,0,0)×(0,1,0) is black.
                g.DrawTexture(fromPixels, new RectF(0, 0, 1, 1), new RectF(120, 150, 40, 40), Green);
            });
            // Bilinear filtering blends a little even at texel centres (pixel centres fall half a pixel off).
            foreach (int x0 in new[] { 0, 200 })
            {
                AssertNear(Window.Rgb(Red), shot.Rgb(x0 + 25, 25));
                AssertNear(Window.Rgb(Green), shot.Rgb(x0 + 75, 25));
                AssertNear(Window.Rgb(Blue), shot.Rgb(x0 + 25, 75));
                AssertNear(Window.Rgb(White), shot.Rgb(x0 + 75, 75));
            }
            AssertNear(((byte)0, (byte)0, (byte)0), shot.Rgb(140, 170));
        });
    }

    [Fact]
    public void QuadsDrawWithVertexColoursTexturesAndPastTheBatchLimit()
    {
        window.Run(backend =>
        {
            using var texture = backend.Graphics.CreateTexture(1, 1, [0, 0, 255, 255]);
            // 12,000 one-pixel quads is more than one rlgl batch holds; the last ones must still land.
            var many = new Vertex[12_000 * 4];
            for (int i = 0; i < 12_000; i++)
            {
                // The quads fill a block of 100 columns and 120 rows. Index 11,999 lands at x 200
                // + 99 and y 120 + 119, which is the pixel (299,239) checked below.
                float x = 200 + i % 100, y = 120 + i / 100;
                // The span runs on to the end of the array, but Quad writes just its first four
                // entries.
                Quad(many.AsSpan(i * 4), new RectF(x, y, 1, 1), Green);
            }
            var plain = new Vertex[4];
            Quad(plain, new RectF(10, 10, 40, 40), Red);
            var textured = new Vertex[4];
            Quad(textured, new RectF(60, 10, 40, 40), White);
            // Winding reversed (a mirrored sprite) must not be culled.
            var mirrored = new[] { textured[3], textured[2], textured[1], textured[0] };
            // Vertices are copied by value into the new array, so this shift to x 110 leaves the
            // textured quad at x 60.
            for (int i = 0; i < 4; i++) mirrored[i].Position += new Vector2(50, 0);

            var shot = Window.Frame(backend, g =>
            {
                // Without a texture the vertex colour alone decides the result.
                g.DrawQuads(null, plain);
                g.DrawQuads(texture, textured);
                g.DrawQuads(texture, mirrored);
                g.DrawQuads(null, many);
            });
            Assert.Equal(Window.Rgb(Red), shot.Rgb(30, 30));
            Assert.Equal(Window.Rgb(Blue), shot.Rgb(80, 30));
            Assert.Equal(Window.Rgb(Blue), shot.Rgb(130, 30));
            Assert.Equal(Window.Rgb(Green), shot.Rgb(200, 120));   // first of the many
            Assert.Equal(Window.Rgb(Green), shot.Rgb(299, 239));   // last of the many (index 11,999)
            // A point that no quad touches must keep the background. The var pattern matches
            // whatever the value is, so the default branch is not taken.
            Assert.Equal(Window.Background is var b ? Window.Rgb(b) : default, shot.Rgb(150, 200));
            // Three vertices do not make up a quad, so the call must refuse them rather than draw
            // part of one.
            Assert.Throws<ArgumentException>(() => backend.Graphics.DrawQuads(null, plain.AsSpan(0, 3)));
        });
    }

    /// <summary>
    /// The outer clip covers 0 to 99 and the inner one 50 to 149 on both axes, so drawing is
    /// allowed only from 50 to 99.
    /// </summary>
    public static TheoryData<int, int, bool> ClipPoints => new()
    {
        { 75, 75, true },     // inside both clips
        { 99, 99, true },     // last pixel of the intersection
        { 100, 100, false },  // inside the inner clip only
        { 25, 25, false },    // inside the outer clip only
        { 150, 150, false },
        { 200, 10, true },    // drawn after both pops
    };

    [Theory]
    [MemberData(nameof(ClipPoints))]
    public void NestedClipsIntersectAndPoppingRestores(int x, int y, bool drawn)
    {
        window.Run(backend =>
        {
            var shot = Window.Frame(backend, g =>
            {
                g.PushClip(new RectF(0, 0, 100, 100));
                g.PushClip(new RectF(50, 50, 100, 100));
                // This fill is larger than both clips, so what limits it is the clipping and not
                // its own edges.
                g.DrawRectangle(new RectF(0, 0, 320, 240), Red);
                g.PopClip();
                g.PopClip();
                // The square lies outside both clips, so it appears only if the two pops really
                // lifted them.
                g.DrawRectangle(new RectF(190, 0, 20, 20), Red);
            });
            Assert.Equal(drawn ? Window.Rgb(Red) : Window.Rgb(Window.Background), shot.Rgb(x, y));
        });
    }

    [Fact]
    public void ShadersDrawTheirOutputAndTakeUniforms()
    {
        window.Run(backend =>
        {
            // The output ignores the vertex colour, so the red passed to DrawRectangle can appear
            // only where the shader is not active.
            const string fragment = """
                #version 330
                in vec2 fragTexCoord;
                in vec4 fragColor;
                uniform vec4 tint;
                uniform float gain;
                out vec4 finalColor;
                void main() { finalColor = vec4(tint.rgb * gain, 1.0); }
                """;
            using var shader = backend.Graphics.LoadShader(null, fragment);
            Assert.NotNull(shader);
            // Source that does not compile gives null and leaves the backend usable, as the
            // drawing below relies on.
            Assert.Null(backend.Graphics.LoadShader(null, "this is not GLSL"));

            var shot = Window.Frame(backend, g =>
            {
                shader.SetVector("tint", new Vector4(0, 1, 1, 1));
                shader.SetFloat("gain", 1f);
                // Setting a name the shader does not declare must be harmless: it may not throw or
                // disturb the other uniforms.
                shader.SetFloat("no such uniform", 3f);
                g.BeginShader(shader);
                g.DrawRectangle(new RectF(10, 10, 40, 40), Red);
                // Changing a uniform mid-shader must not recolour what was already drawn.
                shader.SetVector("tint", new Vector4(1, 1, 0, 1));
                g.DrawRectangle(new RectF(60, 10, 40, 40), Red);
                g.EndShader();
                // Drawn after EndShader, this one must show its own red again.
                g.DrawRectangle(new RectF(110, 10, 40, 40), Red);
            });
            Assert.Equal(((byte)0, (byte)255, (byte)255), shot.Rgb(30, 30));
            Assert.Equal(((byte)255, (byte)255, (byte)0), shot.Rgb(80, 30));
            Assert.Equal(Window.Rgb(Red), shot.Rgb(130, 30));
        });
    }

    /// <summary>
    /// Fills the first four entries with the corners in the order top left, bottom left, bottom
    /// right, top right. Texture coordinates span 0 to 1 with v growing downwards, so the whole
    /// texture maps upright onto the rectangle. The span must hold at least four vertices.
    /// </summary>
    private static void Quad(Span<Vertex> four, RectF r, Color color)
    {
        four[0] = new Vertex(new Vector2(r.X, r.Y), new Vector2(0, 0), color);
        four[1] = new Vertex(new Vector2(r.X, r.YMax), new Vector2(0, 1), color);
        four[2] = new Vertex(new Vector2(r.XMax, r.YMax), new Vector2(1, 1), color);
        four[3] = new Vertex(new Vector2(r.XMax, r.Y), new Vector2(1, 0), color);
    }

    /// <summary>
    /// Allows 10 steps per channel, for samples that bilinear filtering has blended slightly with
    /// neighbouring texels.
    /// </summary>
    private static void AssertNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual) =>
        Assert.True(Near(actual, expected, 10), $"expected about {expected}, got {actual}");

    /// <summary>
    /// Each channel must be within the tolerance on its own, so a large error in one is not
    /// averaged away by the others.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
