namespace Rookery.Engine.Rendering;

/// <summary>
/// A counter of changes that can alter what the world renderer draws (transforms, activity, layers, renderer,
/// camera and material values). While it stands still the renderer replays its last frame instead of rebuilding it.
/// </summary>
public static class RenderState
{
    /// <summary>Bumped by every change that can alter the world's drawing.</summary>
    public static int Version { get; private set; }

    /// <summary>Bumped by the changes that need the passes built again from the start (everything except a
    /// renderer's placement or its own values, which each world logs in its <see cref="RenderChanges"/>).</summary>
    internal static int StructureVersion { get; private set; }

    /// <summary>Records that something drawn may have changed.</summary>
    public static void Changed()
    {
        Version++;
        StructureVersion++;
    }

    /// <summary>Records a change its world's <see cref="RenderChanges"/> names (a placement or a renderer's values).</summary>
    internal static void Logged() => Version++;
}
