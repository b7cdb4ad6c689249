using Rookery.Engine.UI.Events;
using Rookery.Lua;

namespace Rookery.Runtime.UI;

/// <summary>Calls the Lua functions registered for pointer click on its object.</summary>
public sealed class UIPointerClickHandler : UIHandler, IPointerClickHandler
{
    /// <summary>Registers a handler (and its caller).</summary>
    public void AddClickEvent(LuaTable? caller, LuaFunction? handler) => AddEvent(caller, handler);

    /// <summary>Removes the first registration of the same pair.</summary>
    public void RemoveClickEvent(LuaTable? caller, LuaFunction? handler) => RevmoveEvent(caller, handler);

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData) => DispatchEvent(eventData, EventKind.PointerClick);
}
