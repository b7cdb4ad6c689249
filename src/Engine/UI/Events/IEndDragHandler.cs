namespace Rookery.Engine.UI.Events;

/// <summary>Receives the end of a drag.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Called when the button goes up.</summary>
    void OnEndDrag(PointerEventData eventData);
}
