namespace Rookery.Engine.UI.Events;

/// <summary>Hears that the object stopped being the selected one.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    /// <summary>Called when deselected.</summary>
    void OnDeselect(PointerEventData eventData);
}
