/*
 * Turns the pointer events an object receives into data that tests can compare. Each handler
 * passes its kind to Note, which adds a line to Journal and a Snapshot to Events, in order of
 * arrival. Both lists are static and shared by all recorders, so a test must clear them before it
 * starts.
 */
using Rookery.Engine.UI.Events;

namespace Rookery.Engine.Tests.UI;

/// <summary>Handles every pointer event kind and writes "object:kind" into a shared journal.</summary>
public sealed class EventRecorder : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly List<string> Journal = new();

    /// <summary>What each event carried when it arrived (the event record itself is reused frame to frame).</summary>
    public static readonly List<Snapshot> Events = new();

    public void OnPointerClick(PointerEventData eventData) => Note("click", eventData);

    public void OnPointerDown(PointerEventData eventData) => Note("down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Note("up", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Note("begin", eventData);

    public void OnDrag(PointerEventData eventData) => Note("drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Note("end", eventData);

    /// <summary>
    /// Adds to both lists together, so their indices match as long as no other component writes to
    /// Journal alone.
    /// </summary>
    private void Note(string kind, PointerEventData eventData)
    {
        Journal.Add(Name + ":" + kind);
        // Copies the values out now, because the next event may overwrite the record; the scene
        // objects are kept as references.
        Events.Add(new Snapshot(eventData.Delta, eventData.PressPosition, eventData.ClickCount,
            eventData.PointerCurrentRaycast.Object, eventData.PointerPressRaycast.Object, eventData.LastPress));
    }

    public sealed record Snapshot(System.Numerics.Vector2 Delta, System.Numerics.Vector2 PressPosition, int ClickCount,
        SceneObject? CurrentRaycast, SceneObject? PressRaycast, SceneObject? LastPress);
}
