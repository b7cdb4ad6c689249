using Rookery.Engine.UI.Events;

namespace Rookery.Engine.Diagnostics;

/// <summary>Hands the mouse wheel over the console's list to the console's view.</summary>
internal sealed class LogListScroll : Behaviour, IScrollHandler
{
    /// <summary>Called with the wheel's vertical movement (positive: up).</summary>
    public Action<float>? Scrolled { get; set; }

    /// <inheritdoc />
    public void OnScroll(PointerEventData eventData) => Scrolled?.Invoke(eventData.ScrollDelta.Y);
}
