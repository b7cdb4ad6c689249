namespace Rookery.Engine.UI.Events;

/// <summary>Receives each pointer movement while the object is dragged.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Called on every move.</summary>
    void OnDrag(PointerEventData eventData);
}
