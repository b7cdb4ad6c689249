namespace Rookery.Engine.UI.Events;

/// <summary>Receives the start of a drag, once the pointer moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Called once per drag.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
