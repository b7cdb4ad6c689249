using Rookery.Lua.Interop;

namespace Rookery.Lua.Binding;

/// <summary>A property accessor called from Lua through LuaJIT's FFI, inside compiled traces, without the Lua C API.</summary>
/// <remarks>
/// The Lua side of such a call is not a C-API call: the stack is not in a state the API may touch. So
/// nothing here reads or pushes Lua values, and the state refuses calls into Lua meanwhile. Whatever
/// does not fit (an object that is not live or not of the type, a member that throws or wants Lua)
/// returns <see cref="Missed"/>, and the Lua wrapper runs the general accessor, which does the same
/// work through the C API and raises the same errors as ever. A member that threw is not run twice:
/// the general accessor raises what it threw. A member that wanted Lua is run again by the general
/// accessor, where calling Lua is fine, and from then on goes there straight away, so what it does
/// before calling Lua runs twice once at most.
/// </remarks>
internal sealed unsafe class FastAccessorCallback : LuaCallback
{
    /// <summary>The result that sends the caller to the general accessor.</summary>
    public const int Missed = -1;

    private readonly LuaState _state;
    private readonly Lazy<FastInvoker> _invoker;
    private readonly AccessorCallback _general;
    private bool _wantsLua;

    public FastAccessorCallback(LuaState state, Lazy<FastInvoker> invoker, AccessorCallback general)
    {
        _state = state;
        _invoker = invoker;
        _general = general;
    }

    /// <summary>Runs the accessor; the number of values left, or <see cref="Missed"/>.</summary>
    public int InvokeFast(int* block, double* values)
    {
        if (_wantsLua || !_state.EnterFast())
        {
            return Missed;
        }

        try
        {
            var n = _invoker.Value(_state, (nint)block, (nint)values);
            if (_state.FastRefused)
            {
                _wantsLua = true;
                return Missed;
            }

            return n;
        }
        catch (Exception e)
        {
            if (_state.FastRefused)
            {
                _wantsLua = true;
            }
            else if (e is not FastPathMissedException)
            {
                _general.Pending = e;
            }

            return Missed;
        }
        finally
        {
            _state.LeaveFast();
        }
    }

    public override int Invoke(IntPtr l, CallFrame* frame) =>
        throw new InvalidOperationException("a fast accessor is called through the FFI only");
}
