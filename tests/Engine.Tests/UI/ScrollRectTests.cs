/*
 * Scrolls a tall column of rows inside a small viewport by drag, by wheel and by setting the
 * normalized position, then checks where the content ends up and what is drawn or hit. The
 * constructor builds the same view for each test and lays it out before the test body runs. The
 * content is 500 units high in a 100-unit viewport, which leaves 400 units of travel. Its anchored
 * Y runs from 0 at the top to 400 at the bottom, while the normalized position runs from 1 down to
 * 0.
 */
using System.Numerics;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.UI;
using Rookery.Engine.UI.Events;

namespace Rookery.Engine.Tests.UI;

public class ScrollRectTests : IDisposable
{
    private readonly UiFixture _ui = new(400, 300);
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    /// <summary>
    /// Receives the normalized position from each change event; tests read the last entry.
    /// </summary>
    private readonly List<Vector2> _changes = new();

    public ScrollRectTests()
    {
        // A 100x100 viewport (x -50..50, y -50..50) over a column of ten 50-unit rows: 500 units of content.
        var view = _ui.AddImage("view", Vector2.Zero, new Vector2(100, 100));
        _content = _ui.Add("content", Vector2.Zero, new Vector2(0, 0), view.SceneObject);
        // Anchors and pivot sit on the viewport's top edge, so the column grows downwards and an
        // anchored Y of 0 shows its first row.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        var column = _content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.FitContent = true;
        column.ChildControlWidth = true;
        for (int i = 0; i < 10; i++)
        {
            // Rows have no width of their own and get it from the column. The red value, i / 10,
            // tells them apart from the white viewport.
            _ui.AddImage("row" + i, Vector2.Zero, new Vector2(0, 50), _content.SceneObject, new Color(i / 10f, 0, 0));
        }

        _scroll = view.SceneObject.AddComponent<ScrollRect>();
        _scroll.Content = _content;
        _scroll.Horizontal = false;
        _scroll.OnValueChanged.AddListener(_changes.Add);
        _ui.Frames(2);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Takes heights in canvas units, y up, and both ends should lie within -50 to 50 to stay over
    /// the viewport. The halfway stop makes the pointer move over two frames while pressed.
    /// </summary>
    private void Drag(float fromY, float toY)
    {
        _ui.Input.MovePointer(_ui.Window(0, fromY)).PressMouse();
        _ui.Frames();
        _ui.Input.MovePointer(_ui.Window(0, (fromY + toY) / 2));
        _ui.Frames();
        _ui.Input.MovePointer(_ui.Window(0, toY));
        _ui.Frames();
        _ui.Input.ReleaseMouse();
        _ui.Frames();
    }

    [Fact]
    public void ContentStartsAtTheTopAndTheColumnFitsItsRows()
    {
        Assert.Equal(500f, _content.Rect.Height, 3);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 4);
        var third = (RectTransform)_content.SceneObject.Children[2].Transform;
        Assert.Equal(new Vector2(50, -125), third.AnchoredPosition); // pivot-centred, 100 units down
        Assert.Equal(new Vector2(100, 50), third.SizeDelta); // stretched across the column
    }

    [Theory]
    [InlineData(-40f, 40f, 80f, 0.8f)] // dragged up by 80: a fifth of the 400 units of travel
    [InlineData(-45f, 45f, 90f, 0.775f)]
    [InlineData(40f, -40f, 0f, 1f)] // dragging down at the top stays clamped
    public void DraggingMovesTheContentWithinBounds(float from, float to, float expectedY, float expectedNormalized)
    {
        // For the second case, 90 of 400 units is 0.225 of the travel, so the position falls from
        // 1 to 0.775.
        Drag(from, to);
        Assert.Equal(expectedY, _content.AnchoredPosition.Y, 3);
        Assert.Equal(expectedNormalized, _scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0f, _content.AnchoredPosition.X, 3); // horizontal scrolling is off
    }

    [Fact]
    public void RepeatedDragsStopAtTheBottom()
    {
        // Eight drags of 90 ask for 720 units, well past the 400 there are.
        for (int i = 0; i < 8; i++)
        {
            Drag(-45, 45);
        }

        Assert.Equal(400f, _content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, _scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(0f, _changes[^1].Y, 4);
    }

    [Fact]
    public void NormalisedPositionAndWheelScrollAndClamp()
    {
        _scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, _content.AnchoredPosition.Y, 3);
        // A value below 0 is clamped to the bottom.
        _scroll.VerticalNormalizedPosition = -3f;
        Assert.Equal(400f, _content.AnchoredPosition.Y, 3);
        // The pointer must be over the view to scroll it. Two wheel steps move the content back by
        // 80 units, and 1 - 320 / 400 = 0.2.
        _ui.Input.MovePointer(_ui.Window(0, 0)).Scroll(2);
        _ui.Frames();
        Assert.Equal(320f, _content.AnchoredPosition.Y, 3);
        Assert.Equal(0.2f, _changes[^1].Y, 3);
    }

    [Fact]
    public void RowsAreClippedToTheViewportAndHiddenOnesAreNotDrawn()
    {
        var rows = _ui.Quads.Where(c => c.Color.G == 0 && c.Color.B == 0 && c.Color.R < 1).ToList();
        Assert.Equal(2, rows.Count); // rows 0 and 1 fill the 100-unit viewport
        Assert.All(rows, r => Assert.Equal(new RectF(150, 100, 100, 100), r.Clip));
        // Only what lies inside the viewport can be hit.
        Assert.Equal("row0", EventSystem.RaycastAll(new Vector2(200, 190))[0].Object!.Name);
        // Row 3 would cover screen heights 0 to 50 here, but the viewport ends at 100, so it must
        // not be hit.
        Assert.DoesNotContain(EventSystem.RaycastAll(new Vector2(200, 40)), h => h.Object!.Name.StartsWith("row", StringComparison.Ordinal));
    }
}
