using System.Numerics;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>
/// A region of a texture to draw: its rectangle (texture pixels, y down from the top row), nine-slice borders
/// and pivot. A sprite whose file could not be read has no texture and draws as a magenta placeholder.
/// </summary>
public sealed class Sprite : EngineObject
{
    private static readonly Dictionary<string, ITexture?> Loaded = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static IGraphics? _loadedFor;

    private Sprite(ITexture? texture, RectF rect, Vector2 pivot, Vector4 border, string? path)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        SourcePath = path;
        Name = path != null ? System.IO.Path.GetFileNameWithoutExtension(path) : "sprite";
    }

    /// <summary>The texture, or null for a sprite whose file was missing.</summary>
    public ITexture? Texture { get; }

    /// <summary>The region in texture pixels (y down from the top row).</summary>
    public RectF Rect { get; }

    /// <summary>Pivot, 0..1 from the bottom-left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The file it was loaded from, if any.</summary>
    public string? SourcePath { get; }

    /// <summary>True when the file could not be read; the sprite then draws as a placeholder.</summary>
    public bool IsMissing => Texture == null;

    /// <summary>Width and height in pixels.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>A sprite over a texture region.</summary>
    public static Sprite Create(ITexture texture, RectF rect, Vector2 pivot, Vector4 border = default) => new(texture, rect, pivot, border, null);

    /// <summary>A sprite over a whole texture.</summary>
    public static Sprite Create(ITexture texture, Vector4 border = default) =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f), border, null);

    /// <summary>
    /// Loads a PNG through the backend (relative paths against the package folder); a missing or unreadable file
    /// logs one warning naming it and gives a placeholder sprite. Textures are shared per path.
    /// </summary>
    public static Sprite Load(string path, Vector4 border = default)
    {
        string full = Resolve(path);
        var texture = LoadTexture(full);
        if (texture == null)
        {
            if (Warned.Add(full))
            {
                Log.Warning($"sprite file '{path}' could not be loaded ({full}); drawing a placeholder");
            }

            return new Sprite(null, new RectF(0, 0, 32, 32), new Vector2(0.5f), border, path);
        }

        return new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f), border, path);
    }

    private static ITexture? LoadTexture(string full)
    {
        var graphics = World.HasCurrent ? World.Current.Backend?.Graphics : null;
        if (graphics == null)
        {
            return null;
        }

        if (!ReferenceEquals(graphics, _loadedFor))
        {
            Loaded.Clear();
            _loadedFor = graphics;
        }

        if (!Loaded.TryGetValue(full, out var texture))
        {
            texture = File.Exists(full) ? graphics.LoadTexture(full) : null;
            Loaded[full] = texture;
        }

        return texture;
    }

    private static string Resolve(string path)
    {
        if (System.IO.Path.IsPathRooted(path))
        {
            return path;
        }

        string inPackage = System.IO.Path.Combine(Application.PackagePath, path);
        if (File.Exists(inPackage))
        {
            return inPackage;
        }

        string inStreaming = System.IO.Path.Combine(Application.StreamingAssetsPath, path);
        return File.Exists(inStreaming) ? inStreaming : System.IO.Path.GetFullPath(inPackage);
    }
}
