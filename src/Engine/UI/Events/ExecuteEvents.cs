using Rookery.Engine.Logging;

namespace Rookery.Engine.UI.Events;

/// <summary>Delivers one UI event to the handler components of one object, or of the nearest parent that has one.</summary>
public static class ExecuteEvents
{
    private static readonly Stack<List<Component>> Pool = new();

    // The events being executed right now, innermost last: a handler that passes its event on may reach an
    // object that is already handling that same event further out, which must not run it again.
    private static readonly List<(SceneObject Target, PointerEventData Data, EventKind Kind)> Running = new();

    // The objects that have finished handling an event of the chain running now (forgotten when its outermost
    // execution ends): an object further down a stack of pass-throughs may be reached again by one above it.
    private static readonly List<(SceneObject Target, PointerEventData Data, EventKind Kind)> Finished = new();

    /// <summary>True while <paramref name="target"/> is handling this event record's event of this kind (further up the call chain).</summary>
    public static bool IsExecuting(SceneObject target, PointerEventData eventData, EventKind kind)
    {
        foreach (var r in Running)
        {
            if (ReferenceEquals(r.Target, target) && ReferenceEquals(r.Data, eventData) && r.Kind == kind)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// True when <paramref name="target"/> is handling this event record's event of this kind, or has handled it
    /// already within the same outermost execution (the one the event system started).
    /// </summary>
    public static bool HasTakenPart(SceneObject target, PointerEventData eventData, EventKind kind)
    {
        if (IsExecuting(target, eventData, kind))
        {
            return true;
        }

        foreach (var r in Finished)
        {
            if (ReferenceEquals(r.Target, target) && ReferenceEquals(r.Data, eventData) && r.Kind == kind)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Runs the event on every enabled handler component of that kind on <paramref name="target"/> alone
    /// (never its parents); true when at least one handled it. A handler that throws is logged and skipped.
    /// An object already handling the same event (same record, same kind) is not entered again: false.
    /// </summary>
    public static bool Execute(SceneObject? target, PointerEventData eventData, EventKind kind)
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy || IsExecuting(target, eventData, kind))
        {
            return false;
        }

        // Handlers may add or remove components: work on a copy.
        var list = Pool.Count > 0 ? Pool.Pop() : new List<Component>();
        list.AddRange(target.ComponentList);
        bool handled = false;
        Running.Add((target, eventData, kind));
        try
        {
            foreach (var c in list)
            {
                if (!ShouldSend(c) || !Handles(c, kind))
                {
                    continue;
                }

                handled = true;
                try
                {
                    Invoke(c, eventData, kind);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            Running.RemoveAt(Running.Count - 1);
            if (Running.Count == 0)
            {
                Finished.Clear();
            }
            else
            {
                Finished.Add((target, eventData, kind));
            }

            list.Clear();
            Pool.Push(list);
        }

        return handled;
    }

    /// <summary>Runs the event on the first object from <paramref name="root"/> up its parents that handles it; returns that object or null.</summary>
    public static SceneObject? ExecuteHierarchy(SceneObject? root, PointerEventData eventData, EventKind kind)
    {
        var handler = GetEventHandler(root, kind);
        if (handler != null)
        {
            Execute(handler, eventData, kind);
        }

        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> up its parents with an enabled handler of that kind, or null.</summary>
    public static SceneObject? GetEventHandler(SceneObject? root, EventKind kind)
    {
        for (var o = root; o != null; o = o.Parent)
        {
            if (CanHandle(o, kind))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>True when the object itself has an enabled handler component of that kind.</summary>
    public static bool CanHandle(SceneObject target, EventKind kind)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }

        foreach (var c in target.ComponentList)
        {
            if (ShouldSend(c) && Handles(c, kind))
            {
                return true;
            }
        }

        return false;
    }

    private static bool ShouldSend(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static bool Handles(Component c, EventKind kind) => kind switch
    {
        EventKind.PointerClick => c is IPointerClickHandler,
        EventKind.PointerDown => c is IPointerDownHandler,
        EventKind.PointerUp => c is IPointerUpHandler,
        EventKind.BeginDrag => c is IBeginDragHandler,
        EventKind.Drag => c is IDragHandler,
        EventKind.EndDrag => c is IEndDragHandler,
        EventKind.InitializePotentialDrag => c is IInitializePotentialDragHandler,
        EventKind.Drop => c is IDropHandler,
        EventKind.Scroll => c is IScrollHandler,
        EventKind.Select => c is ISelectHandler,
        EventKind.Deselect => c is IDeselectHandler,
        _ => false,
    };

    private static void Invoke(Component c, PointerEventData d, EventKind kind)
    {
        switch (kind)
        {
            case EventKind.PointerClick: ((IPointerClickHandler)c).OnPointerClick(d); break;
            case EventKind.PointerDown: ((IPointerDownHandler)c).OnPointerDown(d); break;
            case EventKind.PointerUp: ((IPointerUpHandler)c).OnPointerUp(d); break;
            case EventKind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(d); break;
            case EventKind.Drag: ((IDragHandler)c).OnDrag(d); break;
            case EventKind.EndDrag: ((IEndDragHandler)c).OnEndDrag(d); break;
            case EventKind.InitializePotentialDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(d); break;
            case EventKind.Drop: ((IDropHandler)c).OnDrop(d); break;
            case EventKind.Scroll: ((IScrollHandler)c).OnScroll(d); break;
            case EventKind.Select: ((ISelectHandler)c).OnSelect(d); break;
            case EventKind.Deselect: ((IDeselectHandler)c).OnDeselect(d); break;
        }
    }
}
