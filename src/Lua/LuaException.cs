namespace Rookery.Lua;

/// <summary>A Lua error that reached native code: the Lua message and, when known, the Lua traceback.</summary>
public sealed class LuaException : Exception
{
    private const string TracebackMarker = "\nstack traceback:";

    /// <summary>Creates an exception from a Lua message and traceback.</summary>
    public LuaException(string luaMessage, string? luaTraceback = null)
        : base(luaTraceback == null ? luaMessage : luaMessage + "\n" + luaTraceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The error value as Lua raised it, usually "file:line: text".</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack traceback at the point of the error, or null.</summary>
    public string? LuaTraceback { get; }

    /// <summary>Splits what the shim's message handler produced (message, then traceback).</summary>
    internal static LuaException FromHandlerOutput(string text)
    {
        var at = text.IndexOf(TracebackMarker, StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]);
    }
}
