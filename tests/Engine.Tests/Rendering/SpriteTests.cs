/*
 * Tests how sprites are loaded, sliced and fitted, by drawing images in a 400 by 300 headless
 * window and reading the recorded commands. Files go into a temporary folder with a unique name,
 * created by the constructor and removed by Dispose. Other tests build textures directly and need
 * no file.
 */
using System.Numerics;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Rendering;
using Rookery.Engine.Tests.UI;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.Rendering;

public class SpriteTests : IDisposable
{
    private readonly UiFixture _ui = new(400, 300);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rookery-sprites-" + Guid.NewGuid().ToString("N"));

    public SpriteTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _ui.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void AMissingSpriteFileDrawsAMagentaPlaceholderAndNamesTheFile()
    {
        // Nothing is written to this path; the log check below needs it in full.
        string path = Path.Combine(_folder, "nothing-here.png");
        var image = _ui.AddImage("img", Vector2.Zero, new Vector2(60, 40));
        image.SpritePath = path;
        _ui.Frames();
        Assert.True(image.Sprite!.IsMissing);
        var drawn = _ui.Commands.Single(c => c.Kind == DrawCommandKind.Quads);
        Assert.Equal(Image.PlaceholderColor, drawn.Color);
        // Centred in the window: 200 - 30 = 170 and 150 - 20 = 130. The placeholder fills the
        // image's own rectangle.
        Assert.Equal(new RectF(170, 130, 60, 40), drawn.Bounds);
        Assert.Contains(_ui.LogLines, l => l.Type == LogType.Warning && l.Message.Contains(path));
    }

    [Fact]
    public void APngFileLoadsThroughTheBackendAndDrawsItsTexture()
    {
        string path = Path.Combine(_folder, "dot.png");
        // 16 bytes are 2 * 2 pixels of four bytes each.
        File.WriteAllBytes(path, PngImage.Encode(2, 2, new byte[16]));
        var image = _ui.AddImage("img", Vector2.Zero, new Vector2(60, 40));
        image.SpritePath = path;
        _ui.Frames();
        var drawn = _ui.Commands.Single(c => c.Kind == DrawCommandKind.Quads);
        Assert.Same(image.Sprite!.Texture, drawn.Texture);
        // The preferred size comes from the 2 by 2 texture, not from the 60 by 40 rectangle.
        Assert.Equal(new Vector2(2, 2), image.PreferredSize);
    }

    /// <summary>
    /// A sliced image is a grid of 3 by 3 quads, so leaving out the centre gives 8; a simple image
    /// is one quad, whatever FillCenter says.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, true, 1)]
    [InlineData(ImageType.Sliced, true, 9)]
    [InlineData(ImageType.Sliced, false, 8)]
    public void SlicedImagesDrawNineQuadsWithCornersKeptAtTheirSize(ImageType type, bool fillCenter, int quads)
    {
        var texture = _ui.Backend.Graphics.CreateTexture(30, 30, new byte[30 * 30 * 4]);
        var image = _ui.AddImage("panel", Vector2.Zero, new Vector2(100, 60));
        // Borders of 10 on a 30 by 30 texture cut it into equal thirds, which makes the texture
        // coordinates below easy to check.
        image.Sprite = Sprite.Create(texture, new Vector4(10, 10, 10, 10));
        image.Type = type;
        image.FillCenter = fillCenter;
        var seen = new List<Rookery.Engine.Platform.Vertex>();
        // Attached before the frames run, so that the list holds the vertices by the time they are
        // checked.
        image.SceneObject.AddComponent<Capture>().Into = seen;
        _ui.Frames();
        Assert.Equal(quads, _ui.Commands.Single(c => c.Kind == DrawCommandKind.Quads).QuadCount);
        // A simple image has no separate corner quad to measure. The sliced cases both start with
        // the bottom-left corner, even without a centre.
        if (type == ImageType.Sliced)
        {
            // The bottom-left corner quad spans 10x10 units and the first 10 texture pixels.
            Assert.Equal(new Vector2(-50, -30), seen[1].Position); // bottom-left
            Assert.Equal(new Vector2(-40, -20), seen[3].Position); // top-right
            // 10 of 30 pixels from the left give u = 1/3; the corner's upper edge is 20 of 30 rows
            // from the top, so v = 2/3.
            Assert.Equal(1f / 3f, seen[3].Uv.X, 4);
            Assert.Equal(2f / 3f, seen[3].Uv.Y, 4); // v runs down from the texture's top row
        }
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRectangle()
    {
        var texture = _ui.Backend.Graphics.CreateTexture(20, 10, new byte[20 * 10 * 4]);
        var image = _ui.AddImage("img", Vector2.Zero, new Vector2(100, 100));
        image.Sprite = Sprite.Create(texture);
        image.PreserveAspect = true;
        _ui.Frames();
        // The scale is the smaller of 100/20 and 100/10, so 5. The sprite becomes 100 by 50 and is
        // centred, at y = 150 - 25 = 125.
        Assert.Equal(new RectF(150, 125, 100, 50), _ui.Commands.Single(c => c.Kind == DrawCommandKind.Quads).Bounds);
    }
}
