/*
 * Tests materials and the built-in shaders through the draw commands a headless 400 by 300 window
 * records. A test places images, runs frames and then inspects the commands, so it sees how
 * effects are drawn without a compiled shader. Canvas coordinates have their origin in the
 * window's centre with y up, while command bounds start at the top left with y down.
 */
using System.Numerics;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Rendering;
using Rookery.Engine.Tests.UI;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.Rendering;

public class MaterialTests : IDisposable
{
    private readonly UiFixture _ui = new(400, 300);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void GreyDesaturatesVertexColoursWhereNoShaderCompiles()
    {
        // Pure red makes the grey level equal to the red weight alone, 0.299 * 1; alpha must pass
        // through unchanged.
        var image = _ui.AddImage("grey", Vector2.Zero, new Vector2(50, 50), color: new Color(1, 0, 0, 0.5f));
        image.MaterialName = "Grey";
        _ui.Frames();
        var drawn = _ui.Commands.Single(c => c.Kind == DrawCommandKind.Quads);
        Assert.Equal(0.299f, drawn.Color.R, 4);
        Assert.Equal(0.299f, drawn.Color.G, 4);
        Assert.Equal(0.299f, drawn.Color.B, 4);
        Assert.Equal(0.5f, drawn.Color.A, 4);
        Assert.Same(Shader.Grey, image.Material.Shader);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void TheMaskDimsEverythingButTheHole(float circle)
    {
        var mask = _ui.AddImage("mask", Vector2.Zero, new Vector2(400, 300), color: new Color(0, 0, 0, 0.6f));
        mask.Material = new Material(Shader.Mask);
        mask.Material.SetFloat("_Circle", circle);
        // Hole: canvas x -50..50, y 0..80, i.e. window x 150..250, y 70..150.
        mask.Material.SetVector("_ShapeRect", new Vector4(-50, 0, 50, 80));
        _ui.Frames();
        var bands = _ui.Commands.Where(c => c.Kind == DrawCommandKind.Rectangle).Select(c => c.Bounds).ToList();
        // The bands lie above, below, left and right of the hole, and their order counts. They
        // don't overlap: 28000 + 60000 + 12000 + 12000 = 112000, which is the window's 120000 less
        // the hole's 8000.
        Assert.Equal(
            new[] { new RectF(0, 0, 400, 70), new RectF(0, 150, 400, 150), new RectF(0, 70, 150, 80), new RectF(250, 70, 150, 80) },
            bands);
        var ring = _ui.Commands.Where(c => c.Kind == DrawCommandKind.Quads).ToList();
        if (circle == 0)
        {
            Assert.Empty(ring);
        }
        else
        {
            // The corners between the ellipse and its box, inside the hole's box only.
            Assert.Equal(32, ring.Single().QuadCount);
            Assert.Equal(new RectF(150, 70, 100, 80), ring.Single().Bounds);
        }

        // Corner quads must have the same alpha as the bands, or the ellipse's box would show. The
        // clear command carries the background colour and is left out.
        Assert.All(_ui.Commands.Where(c => c.Kind != DrawCommandKind.Clear), c => Assert.Equal(0.6f, c.Color.A, 4));
    }

    [Fact]
    public void AMaterialIsSharedByEveryGraphicThatHoldsIt()
    {
        var shared = new Material(Shader.Mask);
        var a = _ui.AddImage("a", new Vector2(-100, 0), new Vector2(100, 100));
        var b = _ui.AddImage("b", new Vector2(100, 0), new Vector2(100, 100));
        a.Material = shared;
        b.Material = shared;
        // Set after both images took the material, so the change has to reach them through the
        // shared object.
        shared.SetVector("_ShapeRect", new Vector4(-1000, -1000, 1000, 1000));
        _ui.Frames();
        Assert.DoesNotContain(_ui.Commands, c => c.Kind == DrawCommandKind.Rectangle); // one hole covers both
        shared.SetVector("_ShapeRect", new Vector4(-1000, -1000, -999, -999)); // a hole off both: each is dimmed whole
        _ui.Frames();
        // Matching on 100 by 100 counts images covered by one whole rectangle, one for each image.
        Assert.Equal(2, _ui.Commands.Count(c => c.Kind == DrawCommandKind.Rectangle && c.Bounds.Width == 100 && c.Bounds.Height == 100));

        var own = new Material(shared);
        // Changes the copy; the source never had this property set and must still read 0.
        own.SetFloat("_Circle", 1);
        Assert.Equal(0f, shared.GetFloat("_Circle"));
        // The "UI/" prefix is optional, and both spellings must give the same instance.
        Assert.Same(Material.GetShared("UI/Grey"), Material.GetShared("Grey"));
        Assert.Null(Material.GetShared("NoSuchShader"));
    }

    [Fact]
    public void TheBuiltInShadersAreGlsl330WithTheContractProperties()
    {
        Assert.StartsWith("#version 330", Shader.Mask.FragmentSource);
        // Uniform names must match the property names that tests and callers pass to SetVector and
        // SetFloat.
        Assert.Contains("uniform vec4 _ShapeRect;", Shader.Mask.FragmentSource);
        Assert.Contains("uniform float _Circle;", Shader.Mask.FragmentSource);
        Assert.Contains("0.299", Shader.Grey.FragmentSource);
        Assert.Same(Shader.Mask, Shader.Find("UI/Mask"));
    }
}
