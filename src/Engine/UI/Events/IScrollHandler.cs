namespace Rookery.Engine.UI.Events;

/// <summary>Receives mouse-wheel turns over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    /// <summary>Called with the wheel movement in ScrollDelta.</summary>
    void OnScroll(PointerEventData eventData);
}
