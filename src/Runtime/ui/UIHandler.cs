using Rookery.Engine;
using Rookery.Engine.UI.Events;
using Rookery.Lua;

namespace Rookery.Runtime.UI;

/// <summary>
/// Base of the per-kind pointer handlers: keeps the Lua registrations of one event kind, calls them when the
/// engine delivers that kind to its object, and can pass the event on to the object below.
/// </summary>
public abstract class UIHandler : Behaviour
{
    private static readonly List<RaycastResult> Hits = new();

    /// <summary>After the Lua handlers have run, pass the event on to the object below.</summary>
    public bool isPenetrate { get; set; }

    /// <summary>Registrations in the order made; none until the first.</summary>
    protected List<EventData>? m_Events;

    /// <summary>Registrations so far (none until the first).</summary>
    public int EventCount => m_Events?.Count ?? 0;

    /// <summary>Appends a registration; the same pair may be added twice and is then called twice.</summary>
    public void AddEvent(LuaTable? caller, LuaFunction? handler)
    {
        m_Events ??= new List<EventData>();
        m_Events.Add(new EventData(caller, handler));
    }

    /// <summary>Removes the first registration of the same caller and handler (two absent callers are equal).</summary>
    public void RevmoveEvent(LuaTable? caller, LuaFunction? handler)
    {
        if (m_Events == null)
        {
            return;
        }

        for (int i = 0; i < m_Events.Count; i++)
        {
            var e = m_Events[i];
            if (Equals(e.caller, caller) && Equals(e.handler, handler))
            {
                m_Events.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Calls every registration (also those added meanwhile), then passes the event on when <see cref="isPenetrate"/>.</summary>
    public void DispatchEvent(PointerEventData eventData, EventKind kind)
    {
        if (m_Events == null)
        {
            return;
        }

        for (int i = 0; i < m_Events.Count; i++)
        {
            var e = m_Events[i];
            if (e.handler is not { IsAlive: true } handler)
            {
                continue;
            }

            if (e.caller is { IsAlive: true } caller)
            {
                handler.Call(caller, eventData);
            }
            else
            {
                handler.Call(eventData);
            }
        }

        if (isPenetrate)
        {
            PassEvent(eventData, kind);
        }
    }

    /// <summary>
    /// Executes the event on the front-most object under the pointer that has not taken part in it yet (not the
    /// one hit, nor any that is handling it further up a chain of pass-throughs or has handled it already in that
    /// chain), on that object alone.
    /// </summary>
    public static void PassEvent(PointerEventData eventData, EventKind kind) => Pass(eventData, kind, oneLayer: true, log: false);

    internal static void Pass(PointerEventData eventData, EventKind kind, bool oneLayer, bool log)
    {
        var hit = eventData.PointerCurrentRaycast.Object;
        // Handlers run during the pass may raycast too: work on a copy.
        EventSystem.RaycastAll(eventData.Position, Hits);
        var targets = Hits.Select(h => h.Object).ToList();
        foreach (var target in targets)
        {
            if (log)
            {
                Rookery.Engine.Logging.Log.Info(target?.Name ?? "null");
            }

            if (target == null || ReferenceEquals(target, hit) || ExecuteEvents.HasTakenPart(target, eventData, kind))
            {
                continue;
            }

            ExecuteEvents.Execute(target, eventData, kind);
            if (oneLayer)
            {
                return;
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (m_Events == null)
        {
            return;
        }

        foreach (var e in m_Events)
        {
            if (e.handler is { IsAlive: true })
            {
                e.handler.Release();
            }

            if (e.caller is { IsAlive: true })
            {
                e.caller.Release();
            }

            e.handler = null;
            e.caller = null;
        }

        m_Events = null;
    }

    /// <summary>One registration: the caller table (may be none) and the handler.</summary>
    public sealed class EventData
    {
        /// <summary>Makes a registration.</summary>
        public EventData(LuaTable? caller, LuaFunction? handler)
        {
            this.caller = caller;
            this.handler = handler;
        }

        /// <summary>The caller table passed first, when live.</summary>
        public LuaTable? caller;

        /// <summary>The Lua function called.</summary>
        public LuaFunction? handler;
    }
}
