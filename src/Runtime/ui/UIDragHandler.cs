using Rookery.Engine.UI.Events;
using Rookery.Lua;

namespace Rookery.Runtime.UI;

/// <summary>Calls the Lua functions registered for each pointer movement while its object is dragged.</summary>
public sealed class UIDragHandler : UIHandler, IDragHandler
{
    /// <summary>Registers a handler (and its caller).</summary>
    public void AddDragEvent(LuaTable? caller, LuaFunction? handler) => AddEvent(caller, handler);

    /// <summary>Removes the first registration of the same pair.</summary>
    public void RemoveDragEvent(LuaTable? caller, LuaFunction? handler) => RevmoveEvent(caller, handler);

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData) => DispatchEvent(eventData, EventKind.Drag);
}
