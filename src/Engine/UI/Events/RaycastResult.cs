using System.Numerics;

namespace Rookery.Engine.UI.Events;

/// <summary>One UI object under a screen point: the object, its graphic and canvas, and its place front to back.</summary>
public readonly record struct RaycastResult(SceneObject? Object, Graphic? Graphic, Canvas? Canvas, int Depth, int SortingOrder, Vector2 ScreenPosition, int Index)
{
    /// <summary>True when something was hit.</summary>
    public bool IsValid => Object != null;
}
