using System.Numerics;
using System.Text;

namespace Rookery.Engine.Platform.Headless;

/// <summary>Drawing that produces no pixels but records every call of the current frame, with the clip in force.</summary>
public sealed class HeadlessGraphics : IGraphics, IBlendModes
{
    private readonly List<DrawCommand> _commands = [];
    private readonly Stack<RectF> _clips = new();
    private IShaderProgram? _shader;

    /// <summary>Draw calls since the frame began.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>The clip in force (intersection of every pushed clip), or null when none.</summary>
    public RectF? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    /// <summary>How many clips are pushed.</summary>
    public int ClipDepth => _clips.Count;

    /// <summary>The shader between <see cref="BeginShader"/> and <see cref="EndShader"/>, or null.</summary>
    public IShaderProgram? CurrentShader => _shader;

    /// <summary>When true, quads calls keep a copy of their vertices (tests that look inside batched calls); off by default, as it costs a copy per call.</summary>
    public bool RecordVertices { get; set; }

    /// <summary>The blend mode in force.</summary>
    public BlendMode BlendMode { get; private set; }

    /// <summary>The blend mode in force at each quads call of the frame, in order.</summary>
    public List<BlendMode> QuadBlendModes { get; } = [];

    /// <inheritdoc/>
    public void SetBlendMode(BlendMode mode) => BlendMode = mode;

    /// <summary>Starts a new frame: forgets the last frame's commands, clips and shader.</summary>
    public void BeginFrame()
    {
        _commands.Clear();
        QuadBlendModes.Clear();
        _clips.Clear();
        _shader = null;
    }

    /// <inheritdoc/>
    public void Clear(Color color) => Record(DrawCommandKind.Clear, CurrentClip ?? default, color);

    /// <inheritdoc/>
    public void ClearDepth() => Record(DrawCommandKind.ClearDepth, CurrentClip ?? default, default);

    /// <inheritdoc/>
    public ITexture? LoadTexture(string path)
    {
        var image = PngImage.Load(path);
        return image == null ? null : new HeadlessTexture(image.Width, image.Height, image.Rgba);
    }

    /// <summary>PNG images this graphics decoded itself (<see cref="LoadTexture(ReadOnlySpan{byte})"/>); textures made from pixels decoded elsewhere do not count.</summary>
    public int PngDecodes { get; private set; }

    /// <inheritdoc/>
    public ITexture? LoadTexture(ReadOnlySpan<byte> png)
    {
        PngDecodes++;
        var image = PngImage.Decode(png);
        return image == null ? null : new HeadlessTexture(image.Width, image.Height, image.Rgba);
    }

    /// <inheritdoc/>
    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new HeadlessTexture(width, height, rgba.ToArray());

    /// <inheritdoc/>
    public IFont? LoadFont(string path) => LooksLikeFont(path) ? new HeadlessFont(path) : null;

    /// <inheritdoc/>
    public void DrawRectangle(RectF rect, Color color) => Record(DrawCommandKind.Rectangle, rect, color);

    /// <inheritdoc/>
    public void DrawTexture(ITexture texture, RectF source, RectF destination, Color tint) =>
        Record(DrawCommandKind.Texture, destination, tint, texture);

    /// <inheritdoc/>
    public void DrawQuads(ITexture? texture, ReadOnlySpan<Vertex> vertices)
    {
        if (vertices.Length % 4 != 0)
            throw new ArgumentException($"quads need four vertices each, got {vertices.Length}", nameof(vertices));
        if (vertices.IsEmpty) return;
        QuadBlendModes.Add(BlendMode);
        Vector2 min = vertices[0].Position, max = min;
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        Record(DrawCommandKind.Quads, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y), vertices[0].Color, texture,
            quads: vertices.Length / 4, vertices: RecordVertices ? vertices.ToArray() : null);
    }

    /// <inheritdoc/>
    public void DrawText(IFont font, string text, Vector2 position, float size, Color color)
    {
        float width = 0;
        foreach (Rune rune in text.EnumerateRunes()) width += font.GetGlyph(rune.Value, size).Advance;
        Record(DrawCommandKind.Text, new RectF(position.X, position.Y, width, font.LineHeight(size)), color, text: text);
    }

    /// <inheritdoc/>
    public void PushClip(RectF rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);

    /// <inheritdoc/>
    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clips.Pop();
    }

    /// <inheritdoc/>
    public IShaderProgram? LoadShader(string? vertexSource, string fragmentSource) => null;

    /// <inheritdoc/>
    public void BeginShader(IShaderProgram shader) => _shader = shader;

    /// <inheritdoc/>
    public void EndShader() => _shader = null;

    private void Record(DrawCommandKind kind, RectF bounds, Color color, ITexture? texture = null, string? text = null, int quads = 0, Vertex[]? vertices = null) =>
        _commands.Add(new DrawCommand(kind, bounds, color, CurrentClip, texture, text, quads, _shader, vertices));

    // Same test as a TrueType loader's first step, so headless runs reject what a window would reject.
    private static bool LooksLikeFont(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> magic = stackalloc byte[4];
            if (file.ReadAtLeast(magic, 4, throwOnEndOfStream: false) < 4) return false;
            return magic.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || magic.SequenceEqual("true"u8) || magic.SequenceEqual("OTTO"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
