using System.Runtime.InteropServices;

namespace Rookery.Runtime.Storage;

/// <summary>zlib's z_stream on LP64 Linux (unsigned long is 64 bits there); zlib keeps its address, so it must not move.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct ZStream
{
    public byte* NextIn;
    public uint AvailIn;
    public nuint TotalIn;
    public byte* NextOut;
    public uint AvailOut;
    public nuint TotalOut;
    public sbyte* Msg;
    public nint State;
    public nint ZAlloc;
    public nint ZFree;
    public nint Opaque;
    public int DataType;
    public nuint Adler;
    public nuint Reserved;
}
