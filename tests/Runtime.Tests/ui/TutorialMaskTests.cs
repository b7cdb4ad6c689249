/*
 * Checks tutorial masks that catch touches everywhere except in a rectangular hole. Some tests ask
 * the masks directly whether they catch a point, others check the hole written to the mask
 * material, and the last sends real clicks through the event system. The touch rectangle is given
 * in screen pixels by SetRect, while the drawn hole is worked out in canvas units from the
 * highlighted element, so the two are tested apart.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Runtime.UI;

namespace Rookery.Runtime.Tests.UI;

public sealed class TutorialMaskTests : IDisposable
{
    private readonly UiLuaFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The lower edges belong to the hole and the upper ones do not: x = 100 passes, x = 150 is
    /// caught.
    /// </summary>
    public static TheoryData<float, float, bool> Edges => new()
    {
        // SetRect(100, 200, 50, 40): x in [100, 150), y in [200, 240) passes; the mask catches the rest
        { 100, 200, false },
        { 149.9f, 239.9f, false },
        { 150, 200, true },
        { 100, 240, true },
        { 99.9f, 220, true },
        { 120, 199.9f, true },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void TouchesPassOnlyInsideTheRectangleForBothMasks(float x, float y, bool caught)
    {
        var guide = new SceneObject("g").AddComponent<Guide>();
        var tool = new SceneObject("t").AddComponent<TutorialTool>();
        guide.SetRect(100, 200, 50, 40);
        tool.SetRect(100, 200, 50, 40);
        // True means that the mask takes the touch, so a point inside the hole must give false.
        Assert.Equal(caught, guide.IsRaycastLocationValid(new Vector2(x, y), null));
        Assert.Equal(caught, tool.IsRaycastLocationValid(new Vector2(x, y), null));
        guide.ResetRect();
        tool.ResetRect();
        // After a reset there is no hole left, so even the points that passed before are caught.
        Assert.True(guide.IsRaycastLocationValid(new Vector2(x, y), null));
        Assert.True(tool.IsRaycastLocationValid(new Vector2(x, y), null));
    }

    [Theory]
    [InlineData(1, "rect")]
    [InlineData(2, "circle")]
    [InlineData(0, "circle")]
    public void OnlyIndexOneSelectsTheRectangleMaterial(int index, string expected)
    {
        var image = _ui.AddImage("Mask", Vector2.Zero, new Vector2(400, 300));
        var tool = image.SceneObject.AddComponent<TutorialTool>();
        tool.RectMaterial = new Material(Shader.Mask) { Name = "rect" };
        tool.CircleMaterial = new Material(Shader.Mask) { Name = "circle" };
        // The index is not checked against a range: 1 picks the rectangle, and both 2 and 0 end at
        // the circle.
        tool.SetMaskMaterial(index);
        Assert.Equal(expected, image.Material.Name);
    }

    [Fact]
    public void TheHoleFollowsTheHighlightedElementInCanvasUnitsAndIsAlwaysARectangle()
    {
        var mask = _ui.AddImage("Mask", Vector2.Zero, new Vector2(400, 300));
        mask.Material = new Material(Shader.Mask);
        var target = _ui.AddImage("Target", new Vector2(50, -20), new Vector2(80, 40));
        var guide = mask.SceneObject.AddComponent<Guide>();
        guide.MaskImg = mask;
        guide.ShowRect = target.RectTransform;
        guide.ShapeCircle = true;
        // The guide and the material both ask for a circle beforehand, so the 0 read later can
        // only come from the update.
        mask.Material.SetFloat("_Circle", 1);
        _ui.Frames();
        guide.updateShapeRect();
        Assert.Equal(0f, mask.Material.GetFloat("_Circle"));
        // The vector holds left, bottom, right, top. An 80 x 40 element centred at (50, -20) spans
        // 50 - 40 = 10 to 90 across and -20 - 20 = -40 to 0 upwards.
        Assert.Equal(new Vector4(10, -40, 90, 0), mask.Material.GetVector("_ShapeRect"));
        Assert.Equal(guide.Center, mask.Material.GetVector("_ShapeRect"));
    }

    [Fact]
    public void OnACameraCanvasTheCornersGoThroughTheCanvassOwnCamera()
    {
        // The camera sits on the canvas's own object, in front of it, and the canvas fills its view.
        var camera = _ui.Canvas.SceneObject.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        _ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        _ui.Canvas.WorldCamera = camera;
        _ui.Canvas.PlaneDistance = 10;
        var mask = _ui.AddImage("Mask", Vector2.Zero, new Vector2(400, 300));
        mask.Material = new Material(Shader.Mask);
        var target = _ui.AddImage("Target", new Vector2(50, -20), new Vector2(80, 40));
        var guide = mask.SceneObject.AddComponent<Guide>();
        guide.MaskImg = mask;
        guide.ShowRect = target.RectTransform;
        _ui.Frames();
        guide.updateShapeRect();
        var hole = mask.Material.GetVector("_ShapeRect");
        // The same element as on the canvas without a camera must give the same hole; two decimals
        // leave room for rounding on the way through the camera.
        Assert.Equal(10f, hole.X, 2);
        Assert.Equal(-40f, hole.Y, 2);
        Assert.Equal(90f, hole.Z, 2);
        Assert.Equal(0f, hole.W, 2);
    }

    [Fact]
    public void ACornerThatCannotBeConvertedGivesTheOrigin()
    {
        Assert.Equal(Vector2.Zero, Guide.WordToCanvasPos(null, new Vector3(120, 80, 0)));
        // A camera looking along the canvas's plane: no screen ray meets it.
        var camera = _ui.Canvas.SceneObject.AddComponent<Camera>();
        _ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        _ui.Canvas.WorldCamera = camera;
        _ui.Frames();
        // Turned after the frame and not stepped again, so the conversion meets the canvas in
        // exactly this position.
        _ui.Canvas.SceneObject.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(Vector2.Zero, Guide.WordToCanvasPos(_ui.Canvas, new Vector3(120, 80, 0)));
    }

    [Fact]
    public void ATouchInsideTheHoleReachesTheButtonBelowAndOneOutsideIsCaught()
    {
        int clicks = 0;
        _ui.AddImage("Button", new Vector2(50, -20), new Vector2(80, 40)).SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Added after the button, so it lies on top and is asked first. It covers the whole 400 x
        // 300 window.
        var mask = _ui.AddImage("Mask", Vector2.Zero, new Vector2(400, 300));
        // The hole fits the button exactly: its centre is at screen (250, 130), so it spans 210 to
        // 290 across and 110 to 150 upwards.
        _ui.Lua.DoString("""
            local g = Engine.SceneObject.Find('UICanvas/Mask'):AddComponent('Guide')
            g:SetRect(210, 110, 80, 40)
            """);
        _ui.Frames();
        _ui.Click(50, -20); // screen (250, 130): inside the hole
        _ui.Click(50, 30); // screen (250, 180): the mask
        _ui.Click(-100, 0);
        Assert.Equal(1, clicks);
        Assert.Empty(_ui.Errors);
    }
}
