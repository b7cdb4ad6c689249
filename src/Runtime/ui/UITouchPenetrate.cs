using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.UI.Events;

namespace Rookery.Runtime.UI;

/// <summary>Placed on overlays in scenes: passes clicks, presses and releases through to the objects below (drags stay).</summary>
public sealed class UITouchPenetrate : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>True: the event goes to the first other object under the pointer only; false: to every other one, front to back.</summary>
    public bool PenetrateOneLayer { get; set; } = true;

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData) => Pass("OnPointerClick", eventData, EventKind.PointerClick);

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData) => Pass("OnPointerDown", eventData, EventKind.PointerDown);

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData) => Pass("OnPointerUp", eventData, EventKind.PointerUp);

    private void Pass(string moment, PointerEventData eventData, EventKind kind)
    {
        Log.Info(moment);
        UIHandler.Pass(eventData, kind, PenetrateOneLayer, log: true);
    }
}
