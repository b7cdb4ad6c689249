using Rookery.Lua.Interop;

namespace Rookery.Lua.Binding;

/// <summary>Reads or writes one property or field; reached through the class's __index/__newindex.</summary>
internal sealed unsafe class AccessorCallback : LuaCallback
{
    private readonly LuaState _state;
    private readonly LazyInvoker _invoker;
    private readonly string _displayName;

    public AccessorCallback(LuaState state, LazyInvoker invoker, string displayName)
    {
        _state = state;
        _invoker = invoker;
        _displayName = displayName;
    }

    /// <summary>What the member threw under its FFI accessor, raised by the next call here (which the Lua wrapper makes at once) instead of running the member twice.</summary>
    public Exception? Pending { get; set; }

    public override int Invoke(IntPtr l, CallFrame* frame)
    {
        if (Pending is { } pending)
        {
            Pending = null;
            throw pending;
        }

        var top = frame != null ? frame->Top : LuaApi.lua_gettop(l);
        if (_state.IsCurrentThread(l))
        {
            return _invoker.Value(_state, l, top, (nint)frame);
        }

        var previous = _state.EnterCallback(l);
        try
        {
            return _invoker.Value(_state, l, top, (nint)frame);
        }
        finally
        {
            _state.LeaveCallback(previous);
        }
    }

    /// <summary>
    /// Only argument errors are reworded; other exceptions pass through unchanged.
    /// </summary>
    public override Exception Explain(Exception e) =>
        e is LuaArgumentException ? new InvalidOperationException($"cannot set '{_displayName}': {e.Message}", e) : e;
}
