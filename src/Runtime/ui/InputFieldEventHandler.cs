using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Lua;

namespace Rookery.Runtime.UI;

/// <summary>Forwards the text field of its object (value changed, end edit, select) to Lua functions.</summary>
[LuaExport("InputFieldEventHandler")]
public sealed class InputFieldEventHandler : Behaviour
{
    private InputField? m_InputField;

    /// <summary>Calls the handler whenever the field's text changes.</summary>
    public void AddValueChangedEvent(LuaTable? caller, LuaFunction? handler) => Field()?.OnValueChanged.AddListener(Listener(caller, handler));

    /// <summary>Calls the handler when editing ends.</summary>
    public void AddEndEditEvent(LuaTable? caller, LuaFunction? handler) => Field()?.OnEndEdit.AddListener(Listener(caller, handler));

    /// <summary>Calls the handler when the field is selected.</summary>
    public void AddSelectEvent(LuaTable? caller, LuaFunction? handler) => Field()?.OnSelect.AddListener(Listener(caller, handler));

    /// <summary>Drops every listener of the three events, also those not added here.</summary>
    public void ClearEvent()
    {
        if (m_InputField == null)
        {
            return;
        }

        m_InputField.OnValueChanged.RemoveAllListeners();
        m_InputField.OnEndEdit.RemoveAllListeners();
        m_InputField.OnSelect.RemoveAllListeners();
    }

    /// <summary>The destroy step (scripts may call it as OnDestroy): clears the events.</summary>
    [LuaName("OnDestroy")]
    protected override void OnDestroy() => ClearEvent();

    private InputField? Field() => m_InputField ??= SceneObject.GetComponent<InputField>();

    private static Action<string> Listener(LuaTable? caller, LuaFunction? handler) => text =>
    {
        // A handle released by a restart is skipped, never called.
        if (handler is not { IsAlive: true })
        {
            return;
        }

        if (caller is { IsAlive: true })
        {
            handler.Call(caller, text);
        }
        else
        {
            handler.Call(text);
        }
    };
}
