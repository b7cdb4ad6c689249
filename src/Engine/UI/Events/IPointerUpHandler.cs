namespace Rookery.Engine.UI.Events;

/// <summary>Receives the pointer going up after a press on the object.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called on the object that took the press.</summary>
    void OnPointerUp(PointerEventData eventData);
}
