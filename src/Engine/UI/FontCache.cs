using Rookery.Engine.Logging;
using Rookery.Engine.Platform;

namespace Rookery.Engine.UI;

/// <summary>Fonts loaded by path through the backend, one per file; a file that cannot be loaded is warned about once.</summary>
internal static class FontCache
{
    private static readonly Dictionary<string, IFont?> Loaded = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static IGraphics? _loadedFor;
    private static bool _warnedNoDefault;

    /// <summary>The font at a path (relative paths from the package folder), or null (with a warning naming the file).</summary>
    public static IFont? Load(string path)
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

        if (!Loaded.TryGetValue(path, out var font))
        {
            string full = Path.IsPathRooted(path) ? path : Path.Combine(Application.PackagePath, path);
            font = File.Exists(full) ? graphics.LoadFont(full) : null;
            Loaded[path] = font;
            if (font == null && Warned.Add(path))
            {
                Log.Warning($"font file '{path}' could not be loaded ({full}); drawing a placeholder");
            }
        }

        return font;
    }

    /// <summary>The world's default font, or null (warned once) when there is none.</summary>
    public static IFont? Default()
    {
        var font = Fonts.Default;
        if (font == null && !_warnedNoDefault && World.HasCurrent && World.Current.Backend != null)
        {
            _warnedNoDefault = true;
            Log.Warning("no default font: texts without a font file draw a placeholder");
        }

        return font;
    }
}
