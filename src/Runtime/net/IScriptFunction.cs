namespace Rookery.Runtime.Net;

/// <summary>
/// A script function held by native code: the shape of a Lua function handle, so a handle (or a test's
/// recorder) plugs into the network session, the HTTP requests and the timers without them knowing Lua.
/// </summary>
/// <remarks>Called on the main thread only; a script error surfaces as an exception from the call.</remarks>
public interface IScriptFunction
{
    /// <summary>True while the function has been given and not yet released.</summary>
    bool IsAlive { get; }

    /// <summary>Calls with no arguments, ignoring results.</summary>
    void Call();

    /// <summary>Calls with one argument, ignoring results.</summary>
    void Call<T1>(T1 a1);

    /// <summary>Calls with four arguments, ignoring results.</summary>
    void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4);
}
