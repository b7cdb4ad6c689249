namespace Rookery.Engine.UI.Events;

/// <summary>Hears that the object became the selected one (the one that gets keyboard input).</summary>
public interface ISelectHandler : IEventSystemHandler
{
    /// <summary>Called when selected.</summary>
    void OnSelect(PointerEventData eventData);
}
