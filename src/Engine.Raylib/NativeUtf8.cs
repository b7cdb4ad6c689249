using System.Runtime.InteropServices;
using System.Text;

namespace Rookery.Engine.Raylib;

/// <summary>A NUL-terminated UTF-8 copy of a string for native calls; raylib takes and gives UTF-8.</summary>
internal unsafe ref struct NativeUtf8
{
    private readonly byte* _bytes;

    public NativeUtf8(string? text)
    {
        if (text == null)
        {
            _bytes = null;
            return;
        }
        int length = Encoding.UTF8.GetByteCount(text);
        _bytes = (byte*)NativeMemory.Alloc((nuint)length + 1);
        Encoding.UTF8.GetBytes(text, new Span<byte>(_bytes, length));
        _bytes[length] = 0;
    }

    /// <summary>Null when made from a null string.</summary>
    public readonly sbyte* Pointer => (sbyte*)_bytes;

    public static string Read(sbyte* text) => text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";

    public void Dispose()
    {
        if (_bytes != null) NativeMemory.Free(_bytes);
    }
}
