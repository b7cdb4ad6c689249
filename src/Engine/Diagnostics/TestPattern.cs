using System.Numerics;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Diagnostics;

/// <summary>Draws colour bars and a line of text straight through the backend: a quick check that a window, its fonts and its colours work.</summary>
public sealed class TestPattern : Behaviour
{
    /// <summary>Text drawn under the bars.</summary>
    public string Text = "Rookery 正在更新文件 1.0.3";

    /// <summary>Text size in pixels.</summary>
    public float TextSize = 36f;

    /// <summary>Background colour.</summary>
    public Color Background = new(0.1f, 0.12f, 0.16f);

    private static readonly Color[] Bars =
    {
        new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0), new(1, 1, 1),
    };

    /// <inheritdoc />
    protected internal override void OnEnable() => World.Current.Draw += OnDraw;

    /// <inheritdoc />
    protected internal override void OnDisable() => World.Current.Draw -= OnDraw;

    private void OnDraw(IGraphics g)
    {
        var backend = World.Current.Backend!;
        g.Clear(Background);
        float w = backend.Width / (float)Bars.Length;
        for (int i = 0; i < Bars.Length; i++)
        {
            g.DrawRectangle(new RectF(i * w, 0, w, backend.Height / 3f), Bars[i]);
        }

        if (Fonts.Default is { } font)
        {
            g.DrawText(font, Text, new Vector2(20, backend.Height / 2f), TextSize, Color.White);
            g.DrawText(font, $"frame {Time.FrameCount}", new Vector2(20, backend.Height / 2f + TextSize * 1.5f), TextSize * 0.6f, new Color(0.7f, 0.8f, 1f));
        }
    }
}
