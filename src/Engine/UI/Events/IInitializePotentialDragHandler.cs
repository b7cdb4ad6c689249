namespace Rookery.Engine.UI.Events;

/// <summary>Hears that a press may become a drag of this object.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>Called in the press frame.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
