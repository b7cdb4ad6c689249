namespace Rookery.Engine.UI.Events;

/// <summary>Receives the pointer going down on the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Called in the frame the button goes down.</summary>
    void OnPointerDown(PointerEventData eventData);
}
