/*
 * Maps integer ids to managed callbacks and carries calls from Lua to them. Add assigns an id,
 * Push makes a Lua function for it, and Dispatch, entered from native code, looks the id up and
 * invokes the callback; FastDispatch does the same for fast accessors. Add and Remove change the
 * table under one lock, while the two dispatchers read it without locking. An exception caught in
 * Dispatch becomes a message on the Lua stack plus a return code.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Rookery.Lua.Interop;

/// <summary>Process-wide table of managed callbacks, addressed by the integer id the trampoline carries.</summary>
internal static unsafe class CallbackTable
{
    private static readonly object s_lock = new();
    private static readonly Stack<int> s_free = new();
    private static LuaCallback?[] s_callbacks = new LuaCallback?[256];
    private static int s_count = 1; // id 0 stays unused so that a zeroed upvalue never dispatches

    /// <summary>
    /// Runs before the first use of a static member, so native code has Dispatch before Push can
    /// create a function that needs it.
    /// </summary>
    static CallbackTable()
    {
        LuaApi.rk_set_dispatch(&Dispatch);
    }

    /// <summary>Stores a callback and returns its id.</summary>
    public static int Add(LuaCallback callback)
    {
        lock (s_lock)
        {
            int id;
            if (s_free.Count > 0)
            {
                id = s_free.Pop();
            }
            else
            {
                id = s_count++;
                // Ids 1 to 255 fit the first array; id 256 doubles it to 512, and the copy keeps
                // earlier ids valid.
                if (id >= s_callbacks.Length)
                {
                    var grown = new LuaCallback?[s_callbacks.Length * 2];
                    Array.Copy(s_callbacks, grown, s_callbacks.Length);
                    s_callbacks = grown;
                }
            }

            s_callbacks[id] = callback;
            return id;
        }
    }

    /// <summary>Forgets a callback; its id may be reused.</summary>
    public static void Remove(int id)
    {
        lock (s_lock)
        {
            // A second Remove of the same id finds null and stops here; freeing it twice would let
            // two callbacks share one id.
            if (id > 0 && id < s_callbacks.Length && s_callbacks[id] != null)
            {
                s_callbacks[id] = null;
                s_free.Push(id);
            }
        }
    }

    /// <summary>The entry LuaJIT's FFI calls for fast accessors: int (*)(int id, void *block, double *values).</summary>
    public static nint FastDispatchPointer => (nint)(delegate* unmanaged[Cdecl]<int, int*, double*, int>)&FastDispatch;

    /// <summary>Pushes a Lua function calling the callback with this id.</summary>
    public static void Push(IntPtr l, int id) => LuaApi.rk_pushcallback(l, id);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr l, int id, CallFrame* frame)
    {
        // One local reference, so the bounds check and the read use the same array even if Add
        // replaces it meanwhile. The unsigned compare also turns a negative id into null.
        var callbacks = Volatile.Read(ref s_callbacks);
        var callback = (uint)id < (uint)callbacks.Length ? callbacks[id] : null;
        // A managed exception must not leave an unmanaged entry point, as that would end the
        // process.
        try
        {
            if (callback == null)
            {
                return PushError(l, "call of a released native function");
            }

            return callback.Invoke(l, frame);
        }
        catch (LuaException e)
        {
            // A Lua error that came up through a nested call keeps its own position.
            PushString(l, e.LuaMessage);
            return LuaApi.RaiseAsIs;
        }
        catch (Exception e)
        {
            return PushError(l, Describe(Explain(callback!, e)));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FastDispatch(int id, int* block, double* values)
    {
        var callbacks = Volatile.Read(ref s_callbacks);
        return (uint)id < (uint)callbacks.Length && callbacks[id] is Binding.FastAccessorCallback fast
            ? fast.InvokeFast(block, values)
            : Binding.FastAccessorCallback.Missed;
    }

    private static Exception Explain(LuaCallback callback, Exception e)
    {
        // If wording the error fails in turn, the first exception is still the one reported.
        try
        {
            return callback.Explain(e);
        }
        catch (Exception)
        {
            return e;
        }
    }

    private static string Describe(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        return e.Message;
    }

    private static int PushError(IntPtr l, string message)
    {
        PushString(l, message);
        return LuaApi.RaiseWhere;
    }

    private static void PushString(IntPtr l, string s)
    {
        try
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes)
            {
                LuaApi.lua_pushlstring(l, p, (nuint)bytes.Length);
            }
        }
        catch (Exception)
        {
            // Keeps one value on the stack for the error to raise, even when the text could not be
            // encoded.
            LuaApi.lua_pushnil(l);
        }
    }
}
