using System.Numerics;
using Rookery.Engine.Platform;
using Rookery.Engine.UI.Typography;

namespace Rookery.Engine.UI;

/// <summary>
/// A text label: font (a TTF file or the default font), size in canvas units, colour, alignment, wrapping, line
/// spacing; CJK through the font's fallback. Plain text shows tags literally; <see cref="RichText"/> reads them.
/// Its mesh has one quad per visible character and is rebuilt only when something it depends on changes.
/// A missing font file draws a magenta placeholder.
/// </summary>
public class Text : Graphic
{
    private readonly List<StyledChar> _chars = new();
    private readonly List<TagFrame> _tags = new();
    private readonly List<(int Width, int Height)> _atlasSizes = new();
    private string _content = string.Empty;
    private IFont? _font;
    private string _fontPath = string.Empty;
    private float _fontSize = 24f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private bool _truncate;
    private float _lineSpacing = 1f;
    private bool _supportRichText;
    private int _maxVisibleCharacters = -1;
    private bool _placeholder;

    /// <summary>The text shown.</summary>
    public string Content
    {
        get => _content;
        set => SetField(ref _content, value ?? string.Empty);
    }

    /// <summary>The font; null uses <see cref="FontPath"/> or the default font.</summary>
    public IFont? Font
    {
        get => _font;
        set
        {
            _font = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Scene setting: a TTF file (relative paths from the package folder); empty for the default font.</summary>
    public string FontPath
    {
        get => _fontPath;
        set => SetField(ref _fontPath, value ?? string.Empty);
    }

    /// <summary>Size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetField(ref _fontSize, value);
    }

    /// <summary>Where the text block sits in the rectangle.</summary>
    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetField(ref _alignment, value);
    }

    /// <summary>Wraps lines at the rectangle's width (words; CJK anywhere).</summary>
    public bool Wrap
    {
        get => _wrap;
        set => SetField(ref _wrap, value);
    }

    /// <summary>Drops lines that fall below the rectangle.</summary>
    public bool Truncate
    {
        get => _truncate;
        set => SetField(ref _truncate, value);
    }

    /// <summary>Line height multiplier.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetField(ref _lineSpacing, value);
    }

    /// <summary>Reads color, size, b and i tags.</summary>
    public bool SupportRichText
    {
        get => _supportRichText;
        set => SetField(ref _supportRichText, value);
    }

    /// <summary>Shows only the first N visible characters (-1: all): a way to reveal a text bit by bit.</summary>
    public int MaxVisibleCharacters
    {
        get => _maxVisibleCharacters;
        set => SetField(ref _maxVisibleCharacters, value);
    }

    /// <summary>Characters drawn (one quad each), after the reveal limit.</summary>
    public int VisibleCharacterCount
    {
        get
        {
            Refresh();
            return Layout.VisibleCharacterCount;
        }
    }

    /// <summary>Visible characters of the whole text, ignoring the reveal limit.</summary>
    public int TotalVisibleCharacters
    {
        get
        {
            Refresh();
            return Layout.TotalVisibleCharacters;
        }
    }

    /// <summary>Size the text wants unwrapped, in canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            Refresh();
            return Layout.PreferredSize;
        }
    }

    /// <summary>True when no font could be found and the placeholder is drawn.</summary>
    public bool IsPlaceholder => _placeholder;

    /// <summary>The last layout (lines and caret positions).</summary>
    internal TextLayout Layout { get; } = new();

    /// <summary>The font drawn with: <see cref="Font"/>, else <see cref="FontPath"/>, else the default font.</summary>
    public IFont? ResolveFont() => _font ?? (_fontPath.Length > 0 ? FontCache.Load(_fontPath) : FontCache.Default());

    /// <summary>Brings the mesh and layout up to date for the current rectangle.</summary>
    public void Refresh() => EnsureMesh(RectTransform.Rect, Canvas?.ScaleFactor ?? 1f);

    /// <inheritdoc/>
    protected override bool MeshIsModifiable => !_placeholder;

    /// <inheritdoc/>
    protected override bool MeshIsStale()
    {
        // A glyph atlas that grew changes every texture coordinate taken from it.
        for (int i = 0; i < Segments.Count && i < _atlasSizes.Count; i++)
        {
            if (Segments[i].Texture is { } t && (t.Width, t.Height) != _atlasSizes[i])
            {
                return true;
            }
        }

        return false;
    }

    /// <inheritdoc/>
    protected override void OnPopulateMesh(RectF rect, float pixelScale, List<Vertex> vertices, List<MeshSegment> segments)
    {
        _atlasSizes.Clear();
        var font = ResolveFont();
        _placeholder = font == null;
        if (font == null)
        {
            Image.AddQuad(vertices, rect.X, rect.Y, rect.XMax, rect.YMax, Vector2.Zero, Vector2.Zero, Image.PlaceholderColor);
            segments.Add(new MeshSegment(null, 0, 4));
            return;
        }

        // Most labels are one plain line: laid out straight from the text and the glyphs kept from earlier layouts, with
        // no parsing into styled characters and nothing asked of the font (every glyph it needs is in the atlas already).
        if ((!_supportRichText || !_content.Contains('<')) &&
            Layout.TryBuildPlainLine(font, _content, Color, _fontSize, rect, pixelScale, _alignment, _wrap, _lineSpacing, _maxVisibleCharacters, vertices, segments))
        {
            NoteAtlasSizes(segments);
            return;
        }

        // Missing glyphs of the base size reach the atlas in one upload rather than one each during layout.
        font.Prepare(_content, _fontSize * MathF.Max(1e-4f, pixelScale));
        RichTextParser.Parse(_content, _supportRichText, Color, _fontSize, _chars, _tags);
        Layout.Build(font, _chars, _content.Length, rect, pixelScale, _alignment, _wrap, _truncate, _lineSpacing, _maxVisibleCharacters, vertices, segments);
        NoteAtlasSizes(segments);
    }

    private void NoteAtlasSizes(List<MeshSegment> segments)
    {
        foreach (var s in segments)
        {
            _atlasSizes.Add(s.Texture is { } t ? (t.Width, t.Height) : (0, 0));
        }
    }

    private void SetField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetVerticesDirty();
    }
}
