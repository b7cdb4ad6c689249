using System.Numerics;
using System.Text;
using Raylib_cs;
using Rookery.Engine.Platform;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Rookery.Engine.Raylib;

/// <summary>Drawing through raylib and rlgl. Coordinates are window pixels, y down.</summary>
public sealed class RaylibGraphics : IGraphics, IBlendModes
{
    private const int QuadMode = 0x0007; // RL_QUADS

    /// <summary>
    /// Each entry is already cut to the one below it, so the top alone is the scissor rectangle in
    /// force.
    /// </summary>
    private readonly Stack<(int X, int Y, int W, int H)> _clips = new();
    /// <summary>
    /// Keyed by full path, so fonts loaded from the same file share one parsed face.
    /// </summary>
    private readonly Dictionary<string, FontFace> _faces = [];
    /// <summary>
    /// Scratch list reused by each DrawText call to avoid allocating; FlushText empties it after
    /// drawing.
    /// </summary>
    private readonly List<Vertex> _textVertices = [];
    private string? _fallbackFontPath;
    /// <summary>
    /// Kept apart from the path because null is a valid answer: without the flag, a machine with no
    /// fallback font would be searched again on each read.
    /// </summary>
    private bool _fallbackResolved;

    internal RaylibGraphics()
    {
    }

    /// <summary>The fallback font used for glyphs a loaded font lacks; by default found by <see cref="FontLocator"/>.</summary>
    public string? FallbackFontPath
    {
        get
        {
            if (!_fallbackResolved)
            {
                _fallbackFontPath = FontLocator.Locate().FallbackPath;
                _fallbackResolved = true;
            }
            return _fallbackFontPath;
        }
        set
        {
            // Setting null turns the fallback off and also stops the search. Fonts already loaded
            // keep the fallback they were given, since only LoadFont reads this.
            _fallbackFontPath = value;
            _fallbackResolved = true;
        }
    }

    /// <summary>The shader in force, or null for the default one.</summary>
    public RaylibShader? CurrentShader { get; private set; }

    /// <summary>How many clips are pushed.</summary>
    public int ClipDepth => _clips.Count;

    /// <summary>True when draws may be queued in raylib's batch since this backend last flushed it.</summary>
    internal bool HasPendingDraws { get; private set; }

    /// <summary>Draws what raylib has queued (before a uniform changes under it).</summary>
    internal void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        HasPendingDraws = false;
    }

    /// <inheritdoc/>
    public void Clear(Color color)
    {
        // glClear acts at once and honours the scissor box (a camera's viewport); what is queued must go first.
        Flush();
        RL.ClearBackground(ToNative(color));
    }

    /// <inheritdoc/>
    public ITexture? LoadTexture(string path)
    {
        RaylibContext.CheckThread(nameof(LoadTexture));
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try
        {
            // The file can vanish or be locked after the existence check, so read errors end in
            // null just like a missing file.
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return LoadTexture(bytes);
    }

    /// <inheritdoc/>
    public unsafe ITexture? LoadTexture(ReadOnlySpan<byte> png)
    {
        RaylibContext.CheckThread(nameof(LoadTexture));
        // Empty input is answered here, as fixed over an empty span gives a null pointer.
        if (png.IsEmpty) return null;
        Image image;
        fixed (byte* data = png)
        fixed (byte* type = ".png\0"u8)
            image = RL.LoadImageFromMemory((sbyte*)type, data, png.Length);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            // The pixels are copied to the GPU, so the CPU image is released in the finally block
            // even when Upload throws.
            return Upload(image);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <inheritdoc/>
    public unsafe ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        RaylibContext.CheckThread(nameof(CreateTexture));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Four bytes per pixel with no row padding: 2x3 needs exactly 24. A shorter span would let
        // the upload read past its end.
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        fixed (byte* data = rgba)
        {
            // The image only borrows the caller's pinned memory, so it must not go to UnloadImage,
            // and the upload has to finish inside the fixed block.
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Upload(image);
        }
    }

    /// <inheritdoc/>
    public IFont? LoadFont(string path)
    {
        // Only a failing primary face makes the result null; a fallback that cannot be loaded just
        // leaves the font without one.
        var primary = Face(path);
        if (primary == null) return null;
        string? fallbackPath = FallbackFontPath;
        return new RaylibFont(primary, fallbackPath == null ? null : Face(fallbackPath));
    }

    /// <inheritdoc/>
    public void DrawRectangle(RectF rect, Color color)
    {
        HasPendingDraws = true;
        RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToNative(color));
    }

    /// <inheritdoc/>
    public void DrawTexture(ITexture texture, RectF source, RectF destination, Color tint)
    {
        if (texture is not RaylibTexture { IsUsable: true } t) return;
        HasPendingDraws = true;
        RL.DrawTexturePro(t.Native, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToNative(tint));
    }

    /// <inheritdoc/>
    public void SetBlendMode(Rookery.Engine.Platform.BlendMode mode)
    {
        // Raylib applies the mode to the batch when drawn, so what was queued under the old mode goes first.
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        if (mode == Rookery.Engine.Platform.BlendMode.Additive)
        {
            RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        }
    }

    /// <inheritdoc/>
    public void DrawQuads(ITexture? texture, ReadOnlySpan<Vertex> vertices)
    {
        if (vertices.Length % 4 != 0)
            throw new ArgumentException($"quads need four vertices each, got {vertices.Length}", nameof(vertices));
        if (vertices.IsEmpty) return;
        uint id;
        if (texture == null) id = Rlgl.GetTextureIdDefault();
        else if (texture is RaylibTexture { IsUsable: true } t) id = t.Native.Id;
        else return;

        HasPendingDraws = true;
        Rlgl.SetTexture(id);
        Rlgl.Begin(QuadMode);
        for (int i = 0; i < vertices.Length; i += 4)
        {
            // Flushes (keeping mode and texture) when the batch has no room for four more vertices.
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                ref readonly Vertex v = ref vertices[i + k];
                var (r, g, b, a) = v.Color.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.TexCoord2f(texture == null ? 0 : v.Uv.X, texture == null ? 0 : v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <inheritdoc/>
    public void DrawText(IFont font, string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        // Has to run before any vertex is built: a glyph added halfway could grow the atlas, and
        // the UVs already divided by its old size would point at the wrong pixels.
        if (font is RaylibFont raylibFont) raylibFont.Prepare(text, size);
        float pen = 0;
        ITexture? atlas = null;
        _textVertices.Clear();
        foreach (Rune rune in text.EnumerateRunes())
        {
            Glyph glyph = font.GetGlyph(rune.Value, size);
            // Glyphs without a visible area, such as a space, add no quad but still move the pen
            // below.
            if (glyph.Atlas != null && glyph.Width > 0 && glyph.Height > 0)
            {
                // One DrawQuads call takes one texture, so the pending quads are drawn before
                // switching. On the first glyph atlas is still null and the flush draws nothing.
                if (!ReferenceEquals(atlas, glyph.Atlas))
                {
                    FlushText(atlas);
                    atlas = glyph.Atlas;
                }
                float x = position.X + pen + glyph.OffsetX, y = position.Y + glyph.OffsetY;
                float aw = glyph.Atlas.Width, ah = glyph.Atlas.Height;
                RectF s = glyph.Source;
                // Corners run top-left, bottom-left, bottom-right, top-right, counter-clockwise on
                // screen; the reverse order would be dropped by back-face culling. UVs are pixels
                // over atlas size: x 64 in a 256 wide atlas gives 0.25.
                _textVertices.Add(new Vertex(new Vector2(x, y), new Vector2(s.X / aw, s.Y / ah), color));
                _textVertices.Add(new Vertex(new Vector2(x, y + glyph.Height), new Vector2(s.X / aw, s.YMax / ah), color));
                _textVertices.Add(new Vertex(new Vector2(x + glyph.Width, y + glyph.Height), new Vector2(s.XMax / aw, s.YMax / ah), color));
                _textVertices.Add(new Vertex(new Vector2(x + glyph.Width, y), new Vector2(s.XMax / aw, s.Y / ah), color));
            }
            pen += glyph.Advance;
        }
        FlushText(atlas);
    }

    /// <inheritdoc/>
    public void PushClip(RectF rect)
    {
        // Round edges (not origin and size) so adjacent clips share their border pixel exactly.
        int x0 = (int)MathF.Round(rect.X), y0 = (int)MathF.Round(rect.Y);
        int x1 = (int)MathF.Round(rect.XMax), y1 = (int)MathF.Round(rect.YMax);
        if (_clips.Count > 0)
        {
            // Intersects with the parent: an x range of 80 to 130 inside a parent of 0 to 100
            // becomes 80 to 100, width 20.
            var (px, py, pw, ph) = _clips.Peek();
            x0 = Math.Max(x0, px);
            y0 = Math.Max(y0, py);
            x1 = Math.Min(x1, px + pw);
            y1 = Math.Min(y1, py + ph);
        }
        // Disjoint clips give a negative size, which is held at zero so that nothing is drawn: 120
        // to 150 inside 0 to 100 leaves edges 120 and 100, width 0.
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Push(clip);
        Scissor(clip);
    }

    /// <inheritdoc/>
    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clips.Pop();
        // raylib holds just one scissor rectangle, so the parent's must be set again; ending
        // scissor mode here would unclip the outer levels too.
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else RL.EndScissorMode();
    }

    /// <inheritdoc/>
    public bool CompilesShaders => true;

    /// <inheritdoc/>
    public unsafe IShaderProgram? LoadShader(string? vertexSource, string fragmentSource)
    {
        RaylibContext.CheckThread(nameof(LoadShader));
        // The programs are GLSL 330, whose first line must be its #version: anything else is not handed to the
        // driver (which would only answer with an error about the first word it cannot read).
        if (!StartsWithVersion(fragmentSource) || (vertexSource != null && !StartsWithVersion(vertexSource)))
        {
            Rookery.Engine.Logging.Log.Warning("raylib: a shader source does not begin with a #version line; not compiled");
            return null;
        }

        using var vs = new NativeUtf8(vertexSource);
        using var fs = new NativeUtf8(fragmentSource);
        Shader shader = RL.LoadShaderFromMemory(vs.Pointer, fs.Pointer);
        // raylib answers its default program when compiling or linking fails.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new RaylibShader(shader, this);
    }

    /// <inheritdoc/>
    public void BeginShader(IShaderProgram shader)
    {
        if (shader is not RaylibShader s) throw new ArgumentException("not a shader of this backend", nameof(shader));
        // Flushed here, so uniforms set from now on reach only what is drawn with this shader.
        Flush();
        RL.BeginShaderMode(s.Native);
        CurrentShader = s;
    }

    /// <inheritdoc/>
    public void EndShader()
    {
        if (CurrentShader == null) return;
        RL.EndShaderMode();
        CurrentShader = null;
    }

    /// <summary>Ends clips and shader left open, so one bad frame does not leak state into the next; true when any was.</summary>
    internal bool ResetFrameState()
    {
        // Read before the cleanup below, which wipes the evidence.
        bool leaked = _clips.Count > 0 || CurrentShader != null;
        if (_clips.Count > 0)
        {
            _clips.Clear();
            // One call is enough at any depth, since the nesting exists only in the stack.
            RL.EndScissorMode();
        }
        EndShader();
        return leaked;
    }

    // Leading blank lines and comments are allowed before the directive, as GLSL allows them.
    private static bool StartsWithVersion(string source)
    {
        var rest = source.AsSpan();
        while (true)
        {
            rest = rest.TrimStart();
            if (rest.StartsWith("//"))
            {
                int end = rest.IndexOf('\n');
                rest = end < 0 ? ReadOnlySpan<char>.Empty : rest[(end + 1)..];
            }
            else if (rest.StartsWith("/*"))
            {
                int end = rest.IndexOf("*/");
                rest = end < 0 ? ReadOnlySpan<char>.Empty : rest[(end + 2)..];
            }
            else
            {
                return rest.StartsWith("#version");
            }
        }
    }

    internal static RlColor ToNative(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private static ITexture Upload(Image image)
    {
        Texture2D texture = RL.LoadTextureFromImage(image);
        // Id 0 is how raylib reports a failed upload; throwing keeps a dead texture from reaching
        // callers.
        if (texture.Id == 0) throw new InvalidOperationException($"the GPU refused a {image.Width}x{image.Height} texture");
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new RaylibTexture(texture);
    }

    private static void Scissor((int X, int Y, int W, int H) clip) => RL.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);

    private FontFace? Face(string path)
    {
        // Relative and absolute spellings of one file end up at the same key.
        string key = System.IO.Path.GetFullPath(path);
        if (!_faces.TryGetValue(key, out var face))
        {
            face = FontFace.Load(key);
            // Failures are not remembered, so a font file that appears later can still be loaded.
            if (face != null) _faces[key] = face;
        }
        return face;
    }

    private void FlushText(ITexture? atlas)
    {
        // The span views the list's own storage, so the list must not change until DrawQuads
        // returns; clearing comes after.
        if (atlas != null && _textVertices.Count > 0)
            DrawQuads(atlas, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_textVertices));
        _textVertices.Clear();
    }
}
