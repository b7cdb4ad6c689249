namespace Rookery.Engine.UI.Events;

/// <summary>The kinds of UI events, one per handler interface.</summary>
public enum EventKind
{
    /// <summary><see cref="IPointerClickHandler"/>.</summary>
    PointerClick = 0,

    /// <summary><see cref="IPointerDownHandler"/>.</summary>
    PointerDown = 1,

    /// <summary><see cref="IPointerUpHandler"/>.</summary>
    PointerUp = 2,

    /// <summary><see cref="IBeginDragHandler"/>.</summary>
    BeginDrag = 3,

    /// <summary><see cref="IDragHandler"/>.</summary>
    Drag = 4,

    /// <summary><see cref="IEndDragHandler"/>.</summary>
    EndDrag = 5,

    /// <summary><see cref="IInitializePotentialDragHandler"/>.</summary>
    InitializePotentialDrag = 6,

    /// <summary><see cref="IDropHandler"/>.</summary>
    Drop = 7,

    /// <summary><see cref="IScrollHandler"/>.</summary>
    Scroll = 8,

    /// <summary><see cref="ISelectHandler"/>.</summary>
    Select = 9,

    /// <summary><see cref="IDeselectHandler"/>.</summary>
    Deselect = 10,
}
