using Rookery.Lua;

namespace Rookery.Runtime.Net;

/// <summary>Lets a Lua function handle serve where the session, the HTTP tasks and the timers take a script function.</summary>
internal sealed class LuaScriptFunction : IScriptFunction
{
    private readonly LuaFunction _function;

    private LuaScriptFunction(LuaFunction function) => _function = function;

    public bool IsAlive => _function.IsAlive;

    /// <summary>The handle wrapped, or null for nil.</summary>
    public static IScriptFunction? Wrap(LuaFunction? function) => function == null ? null : new LuaScriptFunction(function);

    public void Call() => _function.Call();

    public void Call<T1>(T1 a1) => _function.Call(a1);

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) => _function.Call(a1, a2, a3, a4);
}
