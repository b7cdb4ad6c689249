using System.Numerics;
using Rookery.Engine.Platform;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour without one) over its rectangle, tinted by its colour: stretched, with its
/// aspect kept, or nine-sliced by the sprite's borders. A sprite whose file is missing draws a magenta placeholder.
/// </summary>
public class Image : Graphic
{
    /// <summary>The placeholder colour of a missing sprite.</summary>
    public static readonly Color PlaceholderColor = new(1f, 0f, 1f, 1f);

    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private string _spritePath = string.Empty;
    private Vector4 _spriteBorder;
    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>The sprite; null draws the plain colour.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
            {
                return;
            }

            _sprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Scene setting: loads the sprite from a PNG file (relative paths from the package folder).</summary>
    public string SpritePath
    {
        get => _spritePath;
        set
        {
            _spritePath = value ?? string.Empty;
            Sprite = _spritePath.Length == 0 ? null : Sprite.Load(_spritePath, _spriteBorder);
        }
    }

    /// <summary>Scene setting: nine-slice borders (left, bottom, right, top, pixels) for a sprite loaded by <see cref="SpritePath"/>; set it first.</summary>
    public Vector4 SpriteBorder
    {
        get => _spriteBorder;
        set => _spriteBorder = value;
    }

    /// <summary>Stretched or nine-sliced.</summary>
    public ImageType Type
    {
        get => _type;
        set
        {
            _type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple images).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set
        {
            _preserveAspect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Draws the centre of a sliced image.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set
        {
            _fillCenter = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Local units per sprite pixel for sliced borders.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            _pixelsPerUnitMultiplier = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The sprite's size in pixels, or zero without one.</summary>
    public Vector2 PreferredSize => _sprite?.Size ?? Vector2.Zero;

    /// <summary>Resizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite != null)
        {
            RectTransform.SizeDelta = _sprite.Size;
        }
    }

    /// <inheritdoc/>
    protected override bool MeshIsModifiable => _sprite is not { IsMissing: true };

    /// <inheritdoc/>
    protected override void OnPopulateMesh(RectF rect, float pixelScale, List<Vertex> vertices, List<MeshSegment> segments)
    {
        var sprite = _sprite;
        if (sprite is { IsMissing: true })
        {
            AddQuad(vertices, rect.X, rect.Y, rect.XMax, rect.YMax, Vector2.Zero, Vector2.Zero, PlaceholderColor);
            segments.Add(new MeshSegment(null, 0, 4));
            return;
        }

        var color = Color;
        var texture = sprite?.Texture;
        if (sprite == null || texture == null)
        {
            AddQuad(vertices, rect.X, rect.Y, rect.XMax, rect.YMax, Vector2.Zero, Vector2.Zero, color);
            segments.Add(new MeshSegment(null, 0, 4));
            return;
        }

        float tw = texture.Width, th = texture.Height;
        var s = sprite.Rect;
        if (_type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            AddSliced(vertices, rect, sprite, tw, th, color);
        }
        else
        {
            var r = _preserveAspect ? Fit(rect, s.Width, s.Height) : rect;
            AddQuad(vertices, r.X, r.Y, r.XMax, r.YMax, new Vector2(s.X / tw, s.YMax / th), new Vector2(s.XMax / tw, s.Y / th), color);
        }

        segments.Add(new MeshSegment(texture, 0, vertices.Count));
    }

    private void AddSliced(List<Vertex> vertices, RectF rect, Sprite sprite, float tw, float th, Color color)
    {
        var s = sprite.Rect;
        var b = sprite.Border;
        float k = MathF.Max(1e-4f, PixelsPerUnitMultiplier);
        float left = b.X * k, bottom = b.Y * k, right = b.Z * k, top = b.W * k;
        // Borders wider than the rectangle shrink together so the corners still meet.
        if (left + right > rect.Width && left + right > 0)
        {
            float f = rect.Width / (left + right);
            left *= f;
            right *= f;
        }

        if (bottom + top > rect.Height && bottom + top > 0)
        {
            float f = rect.Height / (bottom + top);
            bottom *= f;
            top *= f;
        }

        Span<float> xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax];
        // Texture v runs down from the top row: the bottom of the sprite is s.YMax.
        Span<float> us = [s.X / tw, (s.X + b.X) / tw, (s.XMax - b.Z) / tw, s.XMax / tw];
        Span<float> vs = [s.YMax / th, (s.YMax - b.Y) / th, (s.Y + b.W) / th, s.Y / th];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if ((x == 1 && y == 1 && !_fillCenter) || xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                {
                    continue;
                }

                AddQuad(vertices, xs[x], ys[y], xs[x + 1], ys[y + 1], new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
        }
    }

    private static RectF Fit(RectF rect, float w, float h)
    {
        if (w <= 0 || h <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        float scale = MathF.Min(rect.Width / w, rect.Height / h);
        float fw = w * scale, fh = h * scale;
        return new RectF(rect.X + (rect.Width - fw) / 2, rect.Y + (rect.Height - fh) / 2, fw, fh);
    }

    /// <summary>Adds a quad from (x0, y0) bottom-left to (x1, y1) top-right; uv0 is the bottom-left's texture coordinate.</summary>
    internal static void AddQuad(List<Vertex> vertices, float x0, float y0, float x1, float y1, Vector2 uv0, Vector2 uv1, Color color)
    {
        vertices.Add(new Vertex(new Vector2(x0, y1), new Vector2(uv0.X, uv1.Y), color));
        vertices.Add(new Vertex(new Vector2(x0, y0), uv0, color));
        vertices.Add(new Vertex(new Vector2(x1, y0), new Vector2(uv1.X, uv0.Y), color));
        vertices.Add(new Vertex(new Vector2(x1, y1), uv1, color));
    }
}
