/*
 * Builds a mesh of selection rectangles, or a single caret bar, from the label's text layout. The
 * field pushes focus and text indices through Set and the blink phase through SetBlink; both store
 * state and mark the mesh dirty, and OnPopulateMesh reads that state at the rebuild. It also
 * records the label's rebuild count, which MeshIsStale compares to notice layout changes the field
 * did not announce.
 */
using System.Numerics;
using Rookery.Engine.Platform;
using TextGraphic = Rookery.Engine.UI.Text;

namespace Rookery.Engine.UI;

/// <summary>Draws a text field's caret and selection over its label (made by the field; it shares the label's local units).</summary>
internal sealed class InputCaret : Graphic
{
    private bool _focused;
    private bool _blinkOn = true;
    private int _caret;
    private int _anchor;
    private int _labelRebuilds = -1;

    public InputField? Field { get; set; }

    public TextGraphic? Label { get; set; }

    public void Set(bool focused, int caret, int anchor)
    {
        _focused = focused;
        _caret = caret;
        _anchor = anchor;
        _blinkOn = true;
        SetVerticesDirty();
    }

    public void SetBlink(bool on)
    {
        // The field calls this every frame while it blinks, so only a real flip costs a rebuild.
        if (on != _blinkOn)
        {
            _blinkOn = on;
            SetVerticesDirty();
        }
    }

    internal override bool FollowsOthers => true;

    // The caret follows the label's layout: a label rebuilt since (new text, new size) moves it.
    protected override bool MeshIsStale() => Label != null && Label.RebuildCount != _labelRebuilds;

    protected override bool MeshIsModifiable => false;

    protected override void OnPopulateMesh(RectF rect, float pixelScale, List<Vertex> vertices, List<MeshSegment> segments)
    {
        if (!_focused || Field == null || Label is not { IsDestroyed: false } label)
        {
            return;
        }

        // Refresh comes first, so the count and the layout read next belong to the same label
        // build.
        label.Refresh();
        _labelRebuilds = label.RebuildCount;
        var layout = label.Layout;
        if (layout.Lines.Count == 0)
        {
            return;
        }

        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        if (start != end)
        {
            int first = layout.CaretLine(start), last = layout.CaretLine(end);
            for (int l = first; l <= last && l < layout.Lines.Count; l++)
            {
                var line = layout.Lines[l];
                float x0 = l == first ? layout.CaretX(start) : line.Left;
                float x1 = l == last ? layout.CaretX(end) : line.Left + line.Width;
                if (x1 > x0)
                {
                    Image.AddQuad(vertices, x0, line.Bottom, x1, line.Top, Vector2.Zero, Vector2.Zero, Field.SelectionColor);
                }
            }
        }
        else if (_blinkOn)
        {
            var line = layout.Lines[Math.Clamp(layout.CaretLine(_caret), 0, layout.Lines.Count - 1)];
            float x = layout.CaretX(_caret);
            // At least 1 local unit wide: scale 0.5 gives 4, scale 4 gives 1. The inner floor
            // prevents division by zero.
            float width = MathF.Max(1f, 2f / MathF.Max(1e-3f, pixelScale));
            Image.AddQuad(vertices, x, line.Bottom, x + width, line.Top, Vector2.Zero, Vector2.Zero, Field.CaretColor);
        }

        if (vertices.Count > 0)
        {
            segments.Add(new MeshSegment(null, 0, vertices.Count));
        }
    }
}
