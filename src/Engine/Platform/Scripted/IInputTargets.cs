using System.Numerics;

namespace Rookery.Engine.Platform.Scripted;

/// <summary>How a script's points meet the window: the design screen mapped as the UI canvas maps it, and named objects.</summary>
public interface IInputTargets
{
    /// <summary>A design-screen point (origin top-left, y down) to window pixels (origin top-left, y down).</summary>
    Vector2 DesignToWindow(Vector2 design);

    /// <summary>Window pixels back to the design screen.</summary>
    Vector2 WindowToDesign(Vector2 window);

    /// <summary>The window-pixel centre of a named scene object's rectangle as it is on screen now; false when there is no such object.</summary>
    bool TryFindCentre(string nameOrPath, out Vector2 window);

    /// <summary>True when a named scene object is there (active), whether or not it has a rectangle on screen.</summary>
    bool Exists(string nameOrPath);
}
