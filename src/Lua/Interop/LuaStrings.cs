using System.Buffers;
using System.Text;

namespace Rookery.Lua.Interop;

/// <summary>UTF-8 and byte-string transfer between .NET and the Lua stack.</summary>
internal static unsafe class LuaStrings
{
    private const int StackLimit = 512;

    /// <summary>Pushes a .NET string as UTF-8, without a managed allocation for short strings.</summary>
    public static void Push(IntPtr l, string s)
    {
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackLimit)
        {
            byte* buffer = stackalloc byte[max];
            int n;
            fixed (char* c = s)
            {
                n = Encoding.UTF8.GetBytes(c, s.Length, buffer, max);
            }

            LuaApi.lua_pushlstring(l, buffer, (nuint)n);
            return;
        }

        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                LuaApi.lua_pushlstring(l, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes bytes as a Lua string, zero bytes included.</summary>
    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            LuaApi.lua_pushlstring(l, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string (or number, converted in place) at idx decoded as UTF-8; null for other types.</summary>
    public static string? Read(IntPtr l, int idx)
    {
        nuint len;
        var p = LuaApi.lua_tolstring(l, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>The bytes of the string at idx; null for other types.</summary>
    public static byte[]? ReadBytes(IntPtr l, int idx)
    {
        nuint len;
        var p = LuaApi.lua_tolstring(l, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>Null-terminated UTF-8 copy for C API calls that take a C string.</summary>
    public static byte[] CString(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
