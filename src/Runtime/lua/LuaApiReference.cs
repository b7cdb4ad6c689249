using Rookery.Lua;

namespace Rookery.Runtime.LuaHost;

/// <summary>Keeps docs/lua-api.md's class list in step with the registrations: everything after the marker line is generated.</summary>
public static class LuaApiReference
{
    /// <summary>The line after which the class list is generated.</summary>
    public const string Marker = "<!-- Everything below is generated from the registrations by ./rookery lua-api; do not edit by hand. -->";

    /// <summary>The generated class list of a state with the full script API.</summary>
    public static string Generate()
    {
        using var state = new LuaState();
        ScriptApi.Register(state);
        LuaManager.RaiseStateCreated(state);
        return LuaApiDocument.Markdown(state);
    }

    /// <summary>The document with its generated part replaced (the marker is appended when missing).</summary>
    public static string Update(string document)
    {
        var at = document.IndexOf(Marker, StringComparison.Ordinal);
        var head = at < 0 ? document.TrimEnd() + "\n\n" : document[..at];
        return head + Marker + "\n\n" + Generate();
    }
}
