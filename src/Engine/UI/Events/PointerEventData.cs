using System.Numerics;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.UI.Events;

/// <summary>The state of the pointer as UI event handlers see it (one record per pointer, updated every frame).</summary>
public class PointerEventData
{
    /// <summary>Pointer position, screen pixels (origin bottom-left, y up).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Mouse-wheel movement this frame (y).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Mouse button of the event (0 left).</summary>
    public int Button { get; set; }

    /// <summary>Which pointer (the mouse is -1).</summary>
    public int PointerId { get; set; } = -1;

    /// <summary>The front-most UI object under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The raycast of the press.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object that took the press (its down or click handler), or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit by the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object of the previous press.</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object that is (or may become) dragged.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>Presses in a row on the same object, each within the double-click time of the one before.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>True while releasing now would click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>True while a drag is under way.</summary>
    public bool Dragging { get; set; }

    /// <summary>When false, a drag begins with the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; set; }

    /// <summary>The camera of the canvas hit by the press (null for overlays).</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Canvas?.EventCamera;

    /// <summary>The camera of the canvas under the pointer (null for overlays).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Canvas?.EventCamera;

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    /// <summary>Marks the event consumed.</summary>
    public void Use() => Used = true;
}
