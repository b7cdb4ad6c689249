/*
 * Runs a stored delegate as a Lua callback, and brackets it with EnterCallback and LeaveCallback
 * when the calling thread is not the state's current one.
 */
namespace Rookery.Lua.Binding;

/// <summary>A Lua function implemented by a raw C# function over the stack.</summary>
internal sealed unsafe class FunctionCallback : Interop.LuaCallback
{
    private readonly LuaState _state;
    private readonly Func<IntPtr, int> _body;

    public FunctionCallback(LuaState state, Func<IntPtr, int> body)
    {
        _state = state;
        _body = body;
    }

    public override int Invoke(IntPtr l, Interop.CallFrame* frame)
    {
        if (_state.IsCurrentThread(l))
        {
            return _body(l);
        }

        var previous = _state.EnterCallback(l);
        try
        {
            return _body(l);
        }
        finally
        {
            // In a finally block, so the saved value is handed back even when the body throws.
            _state.LeaveCallback(previous);
        }
    }
}
