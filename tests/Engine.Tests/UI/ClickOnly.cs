using Rookery.Engine.UI.Events;

namespace Rookery.Engine.Tests.UI;

/// <summary>Handles clicks only, writing "object:click" into <see cref="EventRecorder.Journal"/>.</summary>
public sealed class ClickOnly : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => EventRecorder.Journal.Add(Name + ":click");
}
