using Rookery.Engine.UI.Events;
using Rookery.Lua;

namespace Rookery.Runtime.UI;

/// <summary>Calls the Lua functions registered for pointer released after a press on its object.</summary>
public sealed class UIPointerUpHandler : UIHandler, IPointerUpHandler
{
    /// <summary>Registers a handler (and its caller).</summary>
    public void AddUpEvent(LuaTable? caller, LuaFunction? handler) => AddEvent(caller, handler);

    /// <summary>Removes the first registration of the same pair.</summary>
    public void RemoveUpEvent(LuaTable? caller, LuaFunction? handler) => RevmoveEvent(caller, handler);

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData) => DispatchEvent(eventData, EventKind.PointerUp);
}
