namespace Rookery.Lua;

/// <summary>Severity of a line the Lua layer writes to its log sink.</summary>
public enum LuaLogLevel
{
    /// <summary>Information, e.g. a script's print.</summary>
    Info,

    /// <summary>Something missing or odd that does not stop the game (e.g. a missing module).</summary>
    Warning,

    /// <summary>A failed script, load or callback.</summary>
    Error,
}
