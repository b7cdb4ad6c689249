namespace Rookery.Engine.UI.Events;

/// <summary>Receives a click: pressed and released on the same object without a drag taking the press away.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called once per click.</summary>
    void OnPointerClick(PointerEventData eventData);
}
