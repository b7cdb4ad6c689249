namespace Rookery.Engine.UI.Events;

/// <summary>Receives a dragged object let go over this one.</summary>
public interface IDropHandler : IEventSystemHandler
{
    /// <summary>Called on the object under the pointer at the release.</summary>
    void OnDrop(PointerEventData eventData);
}
