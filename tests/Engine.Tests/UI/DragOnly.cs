/*
 * Shows who takes a drag: with no press or click handler, it can receive the drag of a press that
 * went to its child.
 */
using Rookery.Engine.UI.Events;

namespace Rookery.Engine.Tests.UI;

/// <summary>Handles drags only, writing "object:begin/drag/end" into <see cref="EventRecorder.Journal"/>.</summary>
public sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => EventRecorder.Journal.Add(Name + ":begin");

    public void OnDrag(PointerEventData eventData) => EventRecorder.Journal.Add(Name + ":drag");

    public void OnEndDrag(PointerEventData eventData) => EventRecorder.Journal.Add(Name + ":end");
}
