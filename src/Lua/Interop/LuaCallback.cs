namespace Rookery.Lua.Interop;

/// <summary>A managed function that Lua calls through the shim's trampoline.</summary>
/// <remarks>
/// Implementations read their arguments from the Lua stack (or the frame the shim read for them)
/// and push their results. They never raise a Lua error themselves: they throw, and the dispatcher
/// turns the exception into a status the trampoline raises once the managed frame is gone.
/// </remarks>
internal abstract unsafe class LuaCallback
{
    /// <summary>Runs the function; returns the number of results pushed, or <see cref="LuaApi.ReturnNumber"/>.</summary>
    /// <param name="l">The calling thread.</param>
    /// <param name="frame">The stack slots as they were on entry; null when the caller changed the stack since.</param>
    public abstract int Invoke(IntPtr l, CallFrame* frame);

    /// <summary>The exception whose message the script sees for one this function threw (the dispatcher asks).</summary>
    /// <remarks>Kept out of Invoke so that the hot path carries no exception handler of its own.</remarks>
    public virtual Exception Explain(Exception e) => e;
}
