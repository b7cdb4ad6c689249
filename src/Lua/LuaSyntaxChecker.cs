using Rookery.Lua.Interop;

namespace Rookery.Lua;

/// <summary>Compiles Lua chunks with LuaJIT without running them, to find syntax errors before a game starts.</summary>
public sealed unsafe class LuaSyntaxChecker : IDisposable
{
    private IntPtr _l;

    /// <summary>Opens the bare state the chunks are compiled in.</summary>
    public LuaSyntaxChecker()
    {
        _l = LuaApi.rk_newstate();
        if (_l == IntPtr.Zero)
        {
            throw new InvalidOperationException("LuaJIT could not create a state");
        }
    }

    /// <summary>
    /// Compiles a chunk the way the game's loader does (a UTF-8 byte-order mark and a "#!" first line are skipped);
    /// null when it compiles, else LuaJIT's message without the chunk name: the line and the text ("13: 'end' expected near '&lt;eof&gt;'").
    /// </summary>
    public string? Check(ReadOnlySpan<byte> source)
    {
        ObjectDisposedException.ThrowIf(_l == IntPtr.Zero, this);

        // A fixed short name keeps LuaJIT from cutting long paths; the caller puts the real file in front.
        const string name = "chunk";
        var error = LuaState.LoadBuffer(_l, source, "=" + name);
        LuaApi.lua_settop(_l, 0);

        return error != null && error.StartsWith(name + ":", StringComparison.Ordinal) ? error[(name.Length + 1)..] : error;
    }

    /// <summary>Closes the state.</summary>
    public void Dispose()
    {
        if (_l != IntPtr.Zero)
        {
            LuaApi.lua_close(_l);

            _l = IntPtr.Zero;
        }
    }
}
