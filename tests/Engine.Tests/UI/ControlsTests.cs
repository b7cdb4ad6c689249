/*
 * Drives sliders, buttons, toggles, panels and layout groups through a headless canvas and checks
 * the state they end in. Controls are added to fixture images and worked by simulated pointer
 * input, with lists and counters attached as listeners to record what they report. The layout
 * tests send no input: they set up a group, run one frame so that it places its children, and
 * compare positions with hand-worked arithmetic. Canvas coordinates have their origin in the
 * middle of the 400x300 window.
 */
using System.Numerics;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

public class ControlsTests : IDisposable
{
    private readonly UiFixture _ui = new(400, 300);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The track spans -100..100, so x -50 gives (-50 + 100) / 200 = 0.25, or 0.75 when the
    /// direction is reversed. At x 500 the value stops at 1.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, -50f, 0.25f)]
    [InlineData(SliderDirection.LeftToRight, 500f, 1f)]
    [InlineData(SliderDirection.RightToLeft, -50f, 0.75f)]
    public void ASliderTakesItsValueFromThePointerAndStretchesItsFill(SliderDirection direction, float x, float expected)
    {
        var track = _ui.AddImage("track", Vector2.Zero, new Vector2(200, 20));
        var fill = _ui.Add("fill", Vector2.Zero, Vector2.Zero, track.SceneObject);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Direction = direction;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        _ui.Frames();
        // The press must land on the track, whose right edge is at 100. For x 500 it goes down at
        // 99 and the next move drags it beyond the end.
        _ui.Input.MovePointer(_ui.Window(Math.Min(x, 99), 0)).PressMouse();
        _ui.Frames();
        _ui.Input.MovePointer(_ui.Window(x, 0));
        _ui.Frames();
        _ui.Input.ReleaseMouse();
        _ui.Frames();
        Assert.Equal(expected, slider.Value, 4);
        // Only the last report is compared, since the press and the drag may each send one.
        Assert.Equal(expected, values[^1], 4);
        // The fill's size is zero, so its extent comes from its anchors: their horizontal span is
        // the share of the track covered, whichever end it grows from.
        float covered = fill.AnchorMax.X - fill.AnchorMin.X;
        Assert.Equal(expected, covered, 4);
    }

    [Fact]
    public void ButtonsClickTogglesFlipAndDisabledControlsIgnoreThePointer()
    {
        var button = _ui.AddImage("button", new Vector2(-100, 0), new Vector2(80, 40)).SceneObject.AddComponent<Button>();
        var toggleImage = _ui.AddImage("toggle", new Vector2(100, 0), new Vector2(40, 40));
        var check = _ui.AddImage("check", Vector2.Zero, new Vector2(20, 20), toggleImage.SceneObject);
        var toggle = toggleImage.SceneObject.AddComponent<Toggle>();
        toggle.Checkmark = check;
        int clicks = 0;
        var states = new List<bool>();
        button.OnClick.AddListener(() => clicks++);
        toggle.OnValueChanged.AddListener(states.Add);
        _ui.Frames();
        _ui.Click(-100, 0);
        _ui.Click(100, 0);
        Assert.Equal(1, clicks);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        // Only the button is disabled. The second round of clicks must leave its count at 1 while
        // the toggle, still enabled, flips back to off.
        button.Interactable = false;
        _ui.Click(-100, 0);
        // The check image now shows at this point, so the click falls on a child and has to reach
        // the toggle on its parent.
        _ui.Click(100, 0);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { true, false }, states);
        Assert.False(check.Enabled);
    }

    [Fact]
    public void APanelShowsAndHidesItsObject()
    {
        var panel = _ui.AddImage("panel", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Panel>();
        var seen = new List<bool>();
        panel.OnVisibilityChanged.AddListener(seen.Add);
        panel.Hide();
        _ui.Frames();
        Assert.False(panel.IsShown);
        Assert.Empty(_ui.Commands.Where(c => c.Kind == Rookery.Engine.Platform.Headless.DrawCommandKind.Quads));
        panel.Show();
        // The panel is already shown, so this call must not raise the event again: the list ends
        // with one false and one true.
        panel.Show();
        Assert.Equal(new[] { false, true }, seen);
    }

    /// <summary>
    /// The cases reach three columns by different routes: a fixed count, what fits the width (3 *
    /// 50 + 2 * 10 = 170), and five cells shared between two rows, rounded up.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, TextAnchor.UpperLeft, 3)]
    [InlineData(GridConstraint.Flexible, 0, TextAnchor.UpperLeft, 3)] // four 50-unit cells and three gaps need 230 of the 225 inside the padding
    [InlineData(GridConstraint.FixedRowCount, 2, TextAnchor.UpperLeft, 3)]
    public void AGridFillsRowsFromTheTopLeft(GridConstraint constraint, int count, TextAnchor alignment, int columns)
    {
        var grid = _ui.Add("grid", Vector2.Zero, new Vector2(230, 200));
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(50, 40);
        layout.Spacing = new Vector2(10, 5);
        layout.Constraint = constraint;
        layout.ConstraintCount = count;
        layout.ChildAlignment = alignment;
        layout.Padding = new Padding { Left = 5, Top = 5 };
        var cells = Enumerable.Range(0, 5).Select(i => _ui.Add("c" + i, Vector2.Zero, Vector2.Zero, grid.SceneObject)).ToList();
        _ui.Frames();
        Assert.Equal(columns, layout.Columns);
        // Cell k sits at column k % columns, row k / columns, from the grid's top-left (-115, 100).
        for (int k = 0; k < cells.Count; k++)
        {
            var corners = cells[k].GetWorldCorners();
            // Columns repeat every 50 + 10 = 60 units and rows every 40 + 5 = 45, with Y pointing
            // up. Cell 4 is in column 1, row 1, so its top-left corner is (150, 200).
            Assert.Equal(200 - 115 + 5 + (k % columns) * 60, corners[1].X, 3);
            Assert.Equal(150 + 100 - 5 - (k / columns) * 45, corners[1].Y, 3);
        }
    }

    [Fact]
    public void AHorizontalRowCentresItsChildren()
    {
        var row = _ui.Add("row", Vector2.Zero, new Vector2(200, 50));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var a = _ui.Add("a", Vector2.Zero, new Vector2(40, 20), row.SceneObject);
        var b = _ui.Add("b", Vector2.Zero, new Vector2(60, 30), row.SceneObject);
        _ui.Frames();
        // 40 + 10 + 60 = 110 wide, centred in 200: starts 45 in from the left edge at -100.
        Assert.Equal(new Vector2(-55 + 20, 0), new Vector2(a.LocalPosition.X, a.LocalPosition.Y));
        Assert.Equal(new Vector2(-5 + 30, 0), new Vector2(b.LocalPosition.X, b.LocalPosition.Y));
    }
}
