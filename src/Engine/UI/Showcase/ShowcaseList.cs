using System.Numerics;

namespace Rookery.Engine.UI.Showcase;

/// <summary>Fills its object (a scroll list's content with a layout group) with numbered rows, alternately shaded.</summary>
public sealed class ShowcaseList : Behaviour
{
    /// <summary>Rows to make.</summary>
    public int Count { get; set; } = 100;

    /// <summary>Height of a row in canvas units.</summary>
    public float RowHeight { get; set; } = 56f;

    /// <summary>Font size of a row's label.</summary>
    public float FontSize { get; set; } = 26f;

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        for (int i = 0; i < Count; i++)
        {
            var row = new SceneObject(World.Current, "Row" + i);
            row.SetParent(SceneObject, worldPositionStays: false);
            var rt = row.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(0, RowHeight);
            row.AddComponent<Image>().Color = i % 2 == 0 ? new Color(0.22f, 0.25f, 0.31f) : new Color(0.27f, 0.3f, 0.37f);
            var labelObject = new SceneObject(World.Current, "Label");
            labelObject.SetParent(row, worldPositionStays: false);
            var label = labelObject.AddComponent<RectTransform>();
            label.SetAnchors(Vector2.Zero, Vector2.One);
            label.SizeDelta = new Vector2(-24, 0);
            var text = labelObject.AddComponent<Text>();
            text.Content = $"第 {i + 1} 行  Row {i + 1}";
            text.FontSize = FontSize;
            text.Alignment = TextAnchor.MiddleLeft;
            text.RaycastTarget = false;
        }
    }
}
