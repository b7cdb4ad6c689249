using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

/// <summary>How a canvas scaled with the screen fits its 750×1334 reference into windows of other shapes.</summary>
public class CanvasScreenMatchTests
{
    public static TheoryData<CanvasScreenMatch, int, int, float> Cases => new()
    {
        // Expand: the side that keeps the whole reference visible; the canvas grows along the other side.
        { CanvasScreenMatch.Expand, 1000, 560, 560 / 1334f },
        { CanvasScreenMatch.Expand, 360, 640, 640 / 1334f },
        { CanvasScreenMatch.Expand, 360, 800, 360 / 750f },
        { CanvasScreenMatch.Expand, 750, 1334, 1f },
        // Shrink: the side that fills the window; the reference is cropped along the other side.
        { CanvasScreenMatch.Shrink, 1000, 560, 1000 / 750f },
        { CanvasScreenMatch.Shrink, 360, 640, 360 / 750f },
        { CanvasScreenMatch.Shrink, 360, 800, 800 / 1334f },
        // A blend of both by MatchWidthOrHeight 0.5: the geometric mean.
        { CanvasScreenMatch.MatchWidthOrHeight, 1000, 560, MathF.Sqrt(1000 / 750f * (560 / 1334f)) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheScaleFollowsTheChosenSide(CanvasScreenMatch match, int width, int height, float scale)
    {
        using var ui = new UiFixture(width, height, scaleWithScreen: true);
        ui.Canvas.ScreenMatch = match;
        ui.Canvas.MatchWidthOrHeight = 0.5f;
        ui.Frames();
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        var size = ui.Canvas.RectTransform.SizeDelta;
        Assert.Equal(width / scale, size.X, 0.01f);
        Assert.Equal(height / scale, size.Y, 0.01f);
        if (match == CanvasScreenMatch.Expand)
        {
            Assert.True(size.X >= 750 - 0.01f && size.Y >= 1334 - 0.01f, $"the reference does not fit in {size}");
        }
    }
}
