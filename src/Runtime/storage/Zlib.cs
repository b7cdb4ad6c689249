using System.Runtime.InteropServices;

namespace Rookery.Runtime.Storage;

/// <summary>The few entry points of the system's zlib (libz.so.1) that raw DEFLATE needs.</summary>
internal static unsafe partial class Zlib
{
    public const int Z_OK = 0;
    public const int Z_STREAM_END = 1;
    public const int Z_NEED_DICT = 2;
    public const int Z_BUF_ERROR = -5;
    public const int Z_NO_FLUSH = 0;
    public const int Z_FINISH = 4;
    public const int Z_DEFLATED = 8;
    public const int Z_DEFAULT_STRATEGY = 0;

    /// <summary>Negative window bits: raw DEFLATE, no zlib header or Adler-32 trailer.</summary>
    public const int RAW_WINDOW_BITS = -15;

    /// <summary>zlib's default memory level.</summary>
    public const int MEM_LEVEL = 8;

    private const string LIBRARY = "libz.so.1";

    [LibraryImport(LIBRARY, EntryPoint = "zlibVersion")]
    public static partial byte* Version();

    [LibraryImport(LIBRARY, EntryPoint = "deflateInit2_")]
    public static partial int DeflateInit2(ZStream* strm, int level, int method, int windowBits, int memLevel, int strategy, byte* version, int streamSize);

    [LibraryImport(LIBRARY, EntryPoint = "deflate")]
    public static partial int Deflate(ZStream* strm, int flush);

    [LibraryImport(LIBRARY, EntryPoint = "deflateEnd")]
    public static partial int DeflateEnd(ZStream* strm);

    [LibraryImport(LIBRARY, EntryPoint = "inflateInit2_")]
    public static partial int InflateInit2(ZStream* strm, int windowBits, byte* version, int streamSize);

    [LibraryImport(LIBRARY, EntryPoint = "inflate")]
    public static partial int Inflate(ZStream* strm, int flush);

    [LibraryImport(LIBRARY, EntryPoint = "inflateEnd")]
    public static partial int InflateEnd(ZStream* strm);

    /// <summary>zlib's message for the last failure of a stream, or the code.</summary>
    public static string Message(ZStream* strm, int code) =>
        strm->Msg != null ? Marshal.PtrToStringUTF8((nint)strm->Msg) ?? code.ToString() : "zlib error " + code;
}
