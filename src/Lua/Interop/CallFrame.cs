using System.Runtime.InteropServices;

namespace Rookery.Lua.Interop;

/// <summary>The first stack slots of a call from Lua, read by the shim in one pass before it enters managed code.</summary>
/// <remarks>
/// Mirrors rk_frame in native/luashim.c (checked against its size at start-up). It describes the
/// stack as it was on entry: code that shifts the stack before reading arguments passes no frame.
/// </remarks>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct CallFrame
{
    /// <summary>Stack slots described (1..Slots).</summary>
    public const int Slots = 8;

    /// <summary>lua_gettop on entry.</summary>
    public int Top;

    /// <summary>The types of slots 1..Slots in one word: 4 bits a slot, lua_type + 1 (0 above the top), slot 1 lowest.</summary>
    /// <remarks>Lets a member with a fixed list of number parameters check its arguments with one compare.</remarks>
    public uint Signature;

    /// <summary>The object block of slot 1 when it holds one of our userdata, else null.</summary>
    public int* Self;

    /// <summary>A number result the shim pushes when the callback returns <see cref="LuaApi.ReturnNumber"/>.</summary>
    public double Ret;

    /// <summary>lua_type of slots 1..Slots; TNone above the top.</summary>
    public fixed sbyte Types[Slots];

    /// <summary>Numbers as lua_tonumber gives them, booleans as 0 or 1; other slots undefined.</summary>
    public fixed double Values[Slots];

    /// <summary>The <see cref="Signature"/> bits of stack index idx (1..Slots).</summary>
    public static uint SignatureOf(int idx, int luaType) => (uint)(luaType + 1) << (4 * (idx - 1));

    /// <summary>The Lua type at idx (a positive index), from the frame when it covers idx.</summary>
    public int TypeAt(IntPtr l, int idx) => (uint)(idx - 1) < Slots ? Types[idx - 1] : LuaApi.lua_type(l, idx);
}
