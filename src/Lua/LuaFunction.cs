using Rookery.Lua.Binding;
using Rookery.Lua.Interop;

namespace Rookery.Lua;

/// <summary>A handle to a Lua function that native code can call.</summary>
/// <remarks>
/// Calls are protected: a Lua error inside the function surfaces as a <see cref="LuaException"/>
/// with the Lua message and traceback. The typed Call and Invoke overloads do not allocate for
/// numbers and booleans.
/// </remarks>
public sealed unsafe class LuaFunction : LuaHandle, IScriptFunction
{
    internal LuaFunction(LuaState state, IntPtr l, int idx)
        : base(state, l, idx)
    {
    }

    /// <summary>Calls with any arguments and returns every result as natural .NET values.</summary>
    public object?[] Invoke(params object?[] args)
    {
        var l = Begin(args.Length, out var top);
        try
        {
            foreach (var a in args)
            {
                LuaMarshal.PushObject(State, l, a);
            }

            Run(l, args.Length, LuaApi.MultRet, top);
            var n = LuaApi.lua_gettop(l) - top;
            var results = new object?[n];
            for (var i = 0; i < n; i++)
            {
                results[i] = LuaMarshal.ToNatural(State, l, top + 1 + i);
            }

            LuaApi.lua_settop(l, top);
            return results;
        }
        finally
        {
            State.LeaveLua();
        }
    }

    /// <summary>Calls with no arguments, ignoring results.</summary>
    public void Call()
    {
        var l = Begin(0, out var top);
        try
        {
            Run(l, 0, 0, top);
        }
        finally
        {
            State.LeaveLua();
        }
    }

    /// <summary>Calls with one argument, ignoring results.</summary>
    public void Call<T1>(T1 a1)
    {
        var l = Begin(1, out var top);
        try
        {
            LuaMarshal.Push(State, l, a1);
            Run(l, 1, 0, top);
        }
        finally
        {
            State.LeaveLua();
        }
    }

    /// <summary>Calls with two arguments, ignoring results.</summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var l = Begin(2, out var top);
        try
        {
            LuaMarshal.Push(State, l, a1);
            LuaMarshal.Push(State, l, a2);
            Run(l, 2, 0, top);
        }
        finally
        {
            State.LeaveLua();
        }
    }

    /// <summary>Calls with three arguments, ignoring results.</summary>
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var l = Begin(3, out var top);
        try
        {
            LuaMarshal.Push(State, l, a1);
            LuaMarshal.Push(State, l, a2);
            LuaMarshal.Push(State, l, a3);
            Run(l, 3, 0, top);
        }
        finally
        {
            State.LeaveLua();
        }
    }

    /// <summary>Calls with four arguments, ignoring results.</summary>
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var l = Begin(4, out var top);
        try
        {
            LuaMarshal.Push(State, l, a1);
            LuaMarshal.Push(State, l, a2);
            LuaMarshal.Push(State, l, a3);
            LuaMarshal.Push(State, l, a4);
            Run(l, 4, 0, top);
        }
        finally
        {
            State.LeaveLua();
        }
    }

    /// <summary>Calls with no arguments and returns the first result as TResult.</summary>
    public TResult Invoke<TResult>()
    {
        var l = Begin(0, out var top);
        try
        {
            Run(l, 0, 1, top);
            return Result<TResult>(l, top);
        }
        finally
        {
            State.LeaveLua();
        }
    }

    /// <summary>Calls with one argument and returns the first result as TResult.</summary>
    public TResult Invoke<T1, TResult>(T1 a1)
    {
        var l = Begin(1, out var top);
        try
        {
            LuaMarshal.Push(State, l, a1);
            Run(l, 1, 1, top);
            return Result<TResult>(l, top);
        }
        finally
        {
            State.LeaveLua();
        }
    }

    /// <summary>Calls with two arguments and returns the first result as TResult.</summary>
    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var l = Begin(2, out var top);
        try
        {
            LuaMarshal.Push(State, l, a1);
            LuaMarshal.Push(State, l, a2);
            Run(l, 2, 1, top);
            return Result<TResult>(l, top);
        }
        finally
        {
            State.LeaveLua();
        }
    }

    /// <summary>Calls with three arguments and returns the first result as TResult.</summary>
    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var l = Begin(3, out var top);
        try
        {
            LuaMarshal.Push(State, l, a1);
            LuaMarshal.Push(State, l, a2);
            LuaMarshal.Push(State, l, a3);
            Run(l, 3, 1, top);
            return Result<TResult>(l, top);
        }
        finally
        {
            State.LeaveLua();
        }
    }

    /// <summary>A delegate of type T that calls this function (see <see cref="LuaDelegateFactory"/>).</summary>
    public T ToDelegate<T>()
        where T : Delegate => LuaDelegateFactory.Create<T>(this);

    /// <summary>Calls with boxed arguments and converts the first result to the given type (delegate wrappers).</summary>
    internal object? InvokeDynamic(object?[] args, Type resultType)
    {
        if (!IsAlive)
        {
            // A delegate can outlive its state (a UI listener kept across a restart): it then does nothing.
            return resultType.IsValueType && resultType != typeof(void) ? Activator.CreateInstance(resultType) : null;
        }

        var l = Begin(args.Length, out var top);
        try
        {
            foreach (var a in args)
            {
                LuaMarshal.PushObject(State, l, a);
            }

            var wanted = resultType == typeof(void) ? 0 : 1;
            Run(l, args.Length, wanted, top);
            if (wanted == 0)
            {
                return null;
            }

            try
            {
                return LuaMarshal.ReadObject(State, l, top + 1, resultType);
            }
            finally
            {
                LuaApi.lua_settop(l, top);
            }
        }
        finally
        {
            State.LeaveLua();
        }
    }

    private IntPtr Begin(int nargs, out int top)
    {
        ThrowIfDead();
        var l = State.BeginCall();
        top = LuaApi.lua_gettop(l);
        if (LuaApi.lua_checkstack(l, nargs + 2) == 0)
        {
            throw new InvalidOperationException("Lua stack overflow");
        }

        // Every caller leaves in a finally once it no longer touches the stack.
        State.EnterLua();
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, Ref);
        return l;
    }

    private void Run(IntPtr l, int nargs, int nresults, int top)
    {
        if (LuaApi.rk_pcall(l, nargs, nresults) != 0)
        {
            var text = LuaStrings.Read(l, -1) ?? "(error object is not a string)";
            LuaApi.lua_settop(l, top);
            throw State.ErrorFromHandler(text);
        }

        if (nresults == 0)
        {
            LuaApi.lua_settop(l, top);
        }
    }

    private TResult Result<TResult>(IntPtr l, int top)
    {
        try
        {
            return LuaMarshal.Read<TResult>(State, l, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }
}
