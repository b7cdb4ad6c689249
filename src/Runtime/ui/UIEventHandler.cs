using Rookery.Engine;
using Rookery.Lua;

namespace Rookery.Runtime.UI;

/// <summary>
/// What scripts attach pointer handlers through: adds the per-kind handler component to its object on the first
/// registration of that kind (copying <see cref="isPenetrate"/> into it then) and forwards registrations to it.
/// </summary>
[LuaExport("UIEventHandler")]
public sealed class UIEventHandler : Behaviour
{
    private UIPointerClickHandler? m_ClickHandler;
    private UIPointerDownHandler? m_DownHandler;
    private UIPointerUpHandler? m_UpHandler;
    private UIDragHandler? m_DragHandler;

    /// <summary>Copied into each per-kind handler when that handler is created; later changes leave existing ones as they are.</summary>
    public bool isPenetrate { get; set; }

    /// <summary>Registers a click handler.</summary>
    public void AddClickEvent(LuaTable? caller, LuaFunction? handler) => Ensure(ref m_ClickHandler).AddClickEvent(caller, handler);

    /// <summary>Removes a click registration.</summary>
    public void RemoveClickEvent(LuaTable? caller, LuaFunction? handler) => m_ClickHandler?.RemoveClickEvent(caller, handler);

    /// <summary>Registers a press handler.</summary>
    public void AddDownEvent(LuaTable? caller, LuaFunction? handler) => Ensure(ref m_DownHandler).AddDownEvent(caller, handler);

    /// <summary>Removes a press registration.</summary>
    public void RemoveDownEvent(LuaTable? caller, LuaFunction? handler) => m_DownHandler?.RemoveDownEvent(caller, handler);

    /// <summary>Registers a release handler.</summary>
    public void AddUpEvent(LuaTable? caller, LuaFunction? handler) => Ensure(ref m_UpHandler).AddUpEvent(caller, handler);

    /// <summary>Removes a release registration.</summary>
    public void RemoveUpEvent(LuaTable? caller, LuaFunction? handler) => m_UpHandler?.RemoveUpEvent(caller, handler);

    /// <summary>Registers a drag handler.</summary>
    public void AddDragEvent(LuaTable? caller, LuaFunction? handler) => Ensure(ref m_DragHandler).AddDragEvent(caller, handler);

    /// <summary>Removes a drag registration.</summary>
    public void RemoveDragEvent(LuaTable? caller, LuaFunction? handler) => m_DragHandler?.RemoveDragEvent(caller, handler);

    /// <summary>The destroy step (scripts may call it as OnDestroy): nothing to do, each per-kind handler releases its own handles.</summary>
    [LuaName("OnDestroy")]
    protected override void OnDestroy()
    {
    }

    private T Ensure<T>(ref T? handler) where T : UIHandler, new()
    {
        if (handler == null)
        {
            handler = SceneObject.AddComponent<T>();
            handler.isPenetrate = isPenetrate;
        }

        return handler;
    }
}
