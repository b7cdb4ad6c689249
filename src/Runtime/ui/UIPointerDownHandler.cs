using Rookery.Engine.UI.Events;
using Rookery.Lua;

namespace Rookery.Runtime.UI;

/// <summary>Calls the Lua functions registered for pointer pressed on its object.</summary>
public sealed class UIPointerDownHandler : UIHandler, IPointerDownHandler
{
    /// <summary>Registers a handler (and its caller).</summary>
    public void AddDownEvent(LuaTable? caller, LuaFunction? handler) => AddEvent(caller, handler);

    /// <summary>Removes the first registration of the same pair.</summary>
    public void RemoveDownEvent(LuaTable? caller, LuaFunction? handler) => RevmoveEvent(caller, handler);

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData) => DispatchEvent(eventData, EventKind.PointerDown);
}
