using Rookery.Engine.Logging;
using Rookery.Engine.Platform;

namespace Rookery.Engine;

/// <summary>The world's default font (Latin with a CJK fallback), loaded once through the backend.</summary>
public static class Fonts
{
    private static IFont? _default;
    private static IBackend? _loadedFor;

    /// <summary>The default font, or null when the backend has none or no font file was found (logged once).</summary>
    public static IFont? Default
    {
        get
        {
            var backend = World.HasCurrent ? World.Current.Backend : null;
            if (backend == null)
            {
                return null;
            }

            if (_loadedFor != backend)
            {
                _loadedFor = backend;
                var located = FontLocator.Locate();
                if (located.PrimaryPath == null)
                {
                    Log.Warning("no default font found: " + located.Report);
                    _default = null;
                }
                else
                {
                    _default = backend.Graphics.LoadFont(located.PrimaryPath);
                    if (_default == null)
                    {
                        Log.Warning($"default font {located.PrimaryPath} could not be loaded");
                    }
                }
            }

            return _default;
        }
    }
}
