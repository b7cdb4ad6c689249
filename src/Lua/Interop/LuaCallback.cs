namespace Rookery.Lua.Interop;

/// <summary>A managed function that Lua calls through the shim's trampoline.</summary>
/// <remarks>
/// Implementations read their arguments from the Lua stack and push their results. They never raise
/// a Lua error themselves: they throw, and the dispatcher turns the exception into a status the
/// trampoline raises once the managed frame is gone.
/// </remarks>
internal abstract class LuaCallback
{
    /// <summary>Runs the function; returns the number of results pushed.</summary>
    public abstract int Invoke(IntPtr l);
}
