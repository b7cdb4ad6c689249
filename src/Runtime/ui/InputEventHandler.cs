using System.Numerics;
using Rookery.Engine;
using Rookery.Lua;

namespace Rookery.Runtime.UI;

/// <summary>
/// Watches mouse button 0 once a frame and calls the Lua functions registered for pressed this frame, released
/// this frame and held, passing the pointer position (screen pixels, y up, z 0). A press and release within one
/// frame calls the pressed and the released lists, and not the held one.
/// </summary>
[LuaExport("InputEventHandler")]
public sealed class InputEventHandler : Behaviour
{
    private List<EventData>? m_MouseButtonDownEvents;
    private List<EventData>? m_MouseButtonUpEvents;
    private List<EventData>? m_MouseButtonEvents;

    /// <summary>Registers a function for the frame the button goes down.</summary>
    public void AddMouseButtonDownEvent(LuaTable? caller, LuaFunction? func) => AddEvent(ref m_MouseButtonDownEvents, caller, func);

    /// <summary>Registers a function for the frame the button goes up.</summary>
    public void AddMouseButtonUpEvent(LuaTable? caller, LuaFunction? func) => AddEvent(ref m_MouseButtonUpEvents, caller, func);

    /// <summary>Registers a function for every frame the button is down.</summary>
    public void AddMouseButtonEvent(LuaTable? caller, LuaFunction? func) => AddEvent(ref m_MouseButtonEvents, caller, func);

    /// <summary>Removes the first matching pressed registration.</summary>
    public void RemoveMouseButtonDownEvent(LuaTable? caller, LuaFunction? func) => RemoveEvent(m_MouseButtonDownEvents, caller, func);

    /// <summary>Removes the first matching released registration.</summary>
    public void RemoveMouseButtonUpEvent(LuaTable? caller, LuaFunction? func) => RemoveEvent(m_MouseButtonUpEvents, caller, func);

    /// <summary>Removes the first matching held registration.</summary>
    public void RemoveMouseButtonEvent(LuaTable? caller, LuaFunction? func) => RemoveEvent(m_MouseButtonEvents, caller, func);

    /// <inheritdoc/>
    protected override void Update()
    {
        if (m_MouseButtonDownEvents == null && m_MouseButtonUpEvents == null && m_MouseButtonEvents == null)
        {
            return;
        }

        if (Input.GetMouseButtonDown(0))
        {
            Dispatch(m_MouseButtonDownEvents);
        }

        if (Input.GetMouseButtonUp(0))
        {
            Dispatch(m_MouseButtonUpEvents);
        }

        if (Input.GetMouseButton(0))
        {
            Dispatch(m_MouseButtonEvents);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        m_MouseButtonDownEvents = null;
        m_MouseButtonUpEvents = null;
        m_MouseButtonEvents = null;
    }

    private static void AddEvent(ref List<EventData>? list, LuaTable? caller, LuaFunction? func)
    {
        list ??= new List<EventData>();
        list.Add(new EventData(caller, func));
    }

    private static void RemoveEvent(List<EventData>? list, LuaTable? caller, LuaFunction? func)
    {
        if (list == null)
        {
            return;
        }

        // A released handle equals none.
        static LuaHandle? Live(LuaHandle? h) => h is { IsAlive: true } ? h : null;
        int i = list.FindIndex(e => Equals(Live(e.caller), Live(caller)) && Equals(Live(e.func), Live(func)));
        if (i >= 0)
        {
            list.RemoveAt(i);
        }
    }

    private static void Dispatch(List<EventData>? list)
    {
        if (list == null)
        {
            return;
        }

        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var p = Input.MousePosition;
            var position = new Vector3(p.X, p.Y, 0);
            if (e.func is not { IsAlive: true } func)
            {
                continue;
            }

            if (e.caller is { IsAlive: true } caller)
            {
                func.Call(caller, position);
            }
            else
            {
                func.Call(position);
            }
        }
    }

    /// <summary>One registration.</summary>
    private sealed record EventData(LuaTable? caller, LuaFunction? func);
}
