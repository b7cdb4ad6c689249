using Rookery.Lua;

namespace Rookery.Tools.Build;

/// <summary>
/// Compiles Lua files without running them, in a Lua state of its own, so a rebuild can refuse a file that would
/// not load. Use it from one thread only (Lua states are bound to the thread that made them).
/// </summary>
public sealed class LuaSyntaxChecker : IDisposable
{
    private LuaState? _state;
    private LuaFunction? _compile;

    /// <summary>Null when <paramref name="source"/> compiles, else the compiler's message ("NAME:LINE: ...").</summary>
    /// <param name="source">The file's bytes as they would be loaded.</param>
    /// <param name="chunkName">The name errors should carry, without the leading "@" (a readable path).</param>
    public string? Check(byte[] source, string chunkName)
    {
        if (_compile == null)
        {
            _state = new LuaState();
            var made = _state.DoString("return function(src, name) local _, err = loadstring(src, name); return err end", "=syntax-check");
            _compile = (LuaFunction)made[0]!;
        }

        var result = _compile.Invoke(Loadable(source), "@" + chunkName);
        return result.Length > 0 ? result[0] as string : null;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _compile?.Dispose();
        _state?.Dispose();
        _compile = null;
        _state = null;
    }

    // What the script loader compiles: no UTF-8 byte order mark, a "#!" first line blanked (its newline keeps line numbers).
    private static byte[] Loadable(byte[] source)
    {
        ReadOnlySpan<byte> bytes = source;
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        if (bytes.Length > 0 && bytes[0] == (byte)'#')
        {
            var nl = bytes.IndexOf((byte)'\n');
            bytes = nl < 0 ? [] : bytes[nl..];
        }

        return bytes.ToArray();
    }
}
