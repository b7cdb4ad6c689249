namespace Rookery.Lua;

/// <summary>
/// The one type native code holds a script callback by: a Lua function handle is one, and a bound
/// parameter of this type takes a Lua function directly (or nil). C# code and tests implement it
/// over delegates, so every subsystem takes callbacks without knowing Lua.
/// </summary>
/// <remarks>Called on the main thread only; a script error surfaces as an exception from the call.</remarks>
public interface IScriptFunction
{
    /// <summary>Live: given, not nil, and not yet released (a closed state releases its functions).</summary>
    bool IsAlive { get; }

    /// <summary>Calls with no arguments, ignoring results.</summary>
    void Call();

    /// <summary>Calls with one argument, ignoring results.</summary>
    void Call<T1>(T1 a1);

    /// <summary>Calls with two arguments, ignoring results.</summary>
    void Call<T1, T2>(T1 a1, T2 a2);

    /// <summary>Calls with four arguments, ignoring results.</summary>
    void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4);

    /// <summary>Releases the function; it is no longer live. Safe to call twice.</summary>
    void Release();
}
