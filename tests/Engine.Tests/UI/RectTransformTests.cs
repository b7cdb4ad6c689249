/*
 * Checks how rectangles are laid out from anchors, pivots and canvas scale, and how points convert
 * between screen and element. Tests place elements through the fixture, run a frame so that layout
 * takes effect, then read corners, positions or converted points. Screen points have their origin
 * at the bottom left with y up. On the overlay canvas world corners are screen pixels, which
 * AssertScreenRect relies on; the camera tests switch the canvas mode and pass the camera to the
 * conversions.
 */
using System.Numerics;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

public class RectTransformTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a resized window or changed
    /// canvas mode does not reach the next one.
    /// </summary>
    private readonly UiFixture _ui = new(400, 300);

    public void Dispose() => _ui.Dispose();

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → screen rect (x, y, w, h) in a 400x300 window,
    // then the same element after the window becomes 800x600.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 150f, 125f, 100f, 50f, 350f, 275f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 10f, 10f, 380f, 280f, 10f, 10f, 780f, 580f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 50f, 30f, 10f, 260f, 50f, 30f, 10f, 560f, 50f, 30f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 40f, 20f, 355f, 5f, 40f, 20f, 755f, 5f, 40f, 20f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 60f, 0f, 0f, 400f, 60f, 0f, 0f, 800f, 60f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 30f, 30f, 200f, 150f, 30f, 30f, 400f, 300f, 30f, 30f)]
    public void AnchorsAndPivotsFollowWindowResizes(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x1, float y1, float w1, float h1, float x2, float y2, float w2, float h2)
    {
        var rt = _ui.Add("e", Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        // The size is added to the span between the anchors. With anchors 0 to 1 and a size of
        // -20, the width is 400 - 20 = 380; with both anchors on one point, the size is the width
        // itself.
        rt.SizeDelta = new Vector2(sizeX, sizeY);
        _ui.Frames();
        AssertScreenRect(rt, x1, y1, w1, h1);

        // Only the window changes here, so the second rectangle must come from the anchors alone.
        // The third case hangs from the top left: its top is 10 below the window's, so its bottom
        // edge is 600 - 10 - 30 = 560.
        _ui.Backend.Width = 800;
        _ui.Backend.Height = 600;
        _ui.Frames();
        AssertScreenRect(rt, x2, y2, w2, h2);
    }

    /// <summary>
    /// The scale is the window size over the reference size, by width at match 0 and by height at
    /// match 1. For a 375x1334 window those ratios are 375 / 750 = 0.5 and 1334 / 667 = 2. Halfway,
    /// the blend averages their logarithms, -1 and 1 in base 2, which gives 1 where a plain average
    /// would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 750f, 1334f, 375f, 667f, 0.5f)] // half the reference width
    [InlineData(1f, 750f, 1334f, 375f, 667f, 0.5f)]
    [InlineData(0f, 750f, 667f, 375f, 1334f, 0.5f)] // matching width ignores the height
    [InlineData(1f, 750f, 667f, 375f, 1334f, 2f)]
    [InlineData(0.5f, 750f, 667f, 375f, 1334f, 1f)] // the logarithmic blend of 0.5 and 2
    public void ScaleWithScreenSizeMatchesWidthHeightOrABlend(float match, float refW, float refH, int windowW, int windowH, float expected)
    {
        _ui.Backend.Width = windowW;
        _ui.Backend.Height = windowH;
        _ui.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        _ui.Canvas.ReferenceResolution = new Vector2(refW, refH);
        _ui.Canvas.MatchWidthOrHeight = match;
        _ui.Frames();
        Assert.Equal(expected, _ui.Canvas.ScaleFactor, 4);
        var rect = _ui.Canvas.RectTransform.Rect;
        // The canvas measures itself in scaled units: 375 pixels at a scale of 0.5 are 750 units.
        Assert.Equal(windowW / expected, rect.Width, 2);
        Assert.Equal(windowH / expected, rect.Height, 2);
    }

    [Fact]
    public void WorldCornersOfAnOverlayElementAreScreenPixels()
    {
        var parent = _ui.Add("p", new Vector2(50, 0), new Vector2(200, 100));
        // The parent's scale acts on the child's offset as well as on its size, so both are
        // doubled below.
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = _ui.Add("c", new Vector2(10, 10), new Vector2(20, 10), parent.SceneObject);
        _ui.Frames();
        // Corners run from bottom left to top left, top right and bottom right.
        var corners = child.GetWorldCorners();
        // Child centre: canvas centre (200,150) + (50,0) + 2*(10,10) = (270,170); half size 2*(10,5).
        Assert.Equal(new Vector3(250, 160, 0), corners[0]);
        Assert.Equal(new Vector3(250, 180, 0), corners[1]);
        Assert.Equal(new Vector3(290, 180, 0), corners[2]);
        Assert.Equal(new Vector3(290, 160, 0), corners[3]);
    }

    [Fact]
    public void ScreenAndLocalPointsConvertBothWaysWithAndWithoutACamera()
    {
        var rt = _ui.Add("e", new Vector2(20, -10), new Vector2(100, 100));
        _ui.Frames();
        // The element's centre is at (200 + 20, 150 - 10) = (220, 140), so this point lies 10
        // right of it and 10 above. An overlay canvas is asked with no camera.
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(230, 150), null, out var local));
        Assert.Equal(new Vector2(10, 10), local);
        Assert.Equal(new Vector2(230, 150), rt.LocalPointToScreenPoint(local, null));

        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        _ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        _ui.Canvas.WorldCamera = camera;
        _ui.Canvas.PlaneDistance = 10;
        // Lets the canvas take up its new mode before any point is converted through the camera.
        _ui.Frames();
        // The camera canvas still fills the window: the same screen point lands on the same local point.
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(230, 150), camera, out var viaCamera));
        // The camera path goes through more floating-point steps, so it is compared with a
        // tolerance where the overlay path is exact.
        Assert.Equal(10f, viaCamera.X, 3);
        Assert.Equal(10f, viaCamera.Y, 3);
        var back = rt.LocalPointToScreenPoint(viaCamera, camera);
        Assert.Equal(230f, back.X, 2);
        Assert.Equal(150f, back.Y, 2);
    }

    /// <summary>
    /// The first element is turned 90 degrees about y, so the ray through the window's centre runs
    /// along its plane and has no single crossing point.
    /// </summary>
    [Fact]
    public void AConversionFailsWhenTheRayMissesTheRectanglesPlane()
    {
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        _ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        _ui.Canvas.WorldCamera = camera;
        var rt = _ui.Add("edge-on", Vector2.Zero, new Vector2(100, 100));
        rt.LocalEulerAngles = new Vector3(0, 90, 0);
        _ui.Frames();
        Assert.False(rt.ScreenPointToLocalPoint(new Vector2(200, 150), camera, out var local));
        // A failed conversion still sets its result, to zero, so callers must look at the returned
        // flag to tell it from a real hit at the origin.
        Assert.Equal(Vector2.Zero, local);
        Assert.False(rt.ContainsScreenPoint(new Vector2(200, 150), camera));

        // A plane behind the camera is not hit either.
        _ui.Canvas.PlaneDistance = -50;
        // Turns the element to face the camera again, so only the plane's distance can make the
        // next conversion fail.
        rt.LocalEulerAngles = Vector3.Zero;
        _ui.Frames();
        Assert.False(rt.ScreenPointToLocalPoint(new Vector2(200, 150), camera, out _));
    }

    [Fact]
    public void SettingTheLocalPositionAfterLayoutMovesTheAnchoredPosition()
    {
        var rt = _ui.Add("e", Vector2.Zero, new Vector2(10, 10));
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        _ui.Frames();
        // With the anchor at the canvas's top left and no offset, the position from the canvas
        // centre is (-400 / 2, 300 / 2).
        Assert.Equal(new Vector3(-200, 150, 0), rt.LocalPosition);
        rt.LocalPosition = new Vector3(-150, 100, 0);
        // The anchored position is the local position less the anchor point: (-150 + 200, 100 -
        // 150).
        Assert.Equal(new Vector2(50, -50), rt.AnchoredPosition);
        // Another layout pass must keep the new position and not put the element back at its
        // anchor.
        _ui.Frames();
        Assert.Equal(new Vector3(-150, 100, 0), rt.LocalPosition);
    }

    /// <summary>
    /// Corner 0 is the bottom left and corner 2 the top right, so their difference is the size.
    /// This holds for upright elements on an overlay canvas.
    /// </summary>
    private static void AssertScreenRect(RectTransform rt, float x, float y, float w, float h)
    {
        var c = rt.GetWorldCorners();
        Assert.Equal(x, c[0].X, 3);
        Assert.Equal(y, c[0].Y, 3);
        Assert.Equal(w, c[2].X - c[0].X, 3);
        Assert.Equal(h, c[2].Y - c[0].Y, 3);
    }
}
