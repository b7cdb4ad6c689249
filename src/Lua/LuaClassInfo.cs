namespace Rookery.Lua;

/// <summary>A registered class as scripts see it, for the API document.</summary>
/// <param name="LuaName">Dotted Lua name ("Engine.UI.Button"); empty for types bound only on demand.</param>
/// <param name="Type">The .NET type.</param>
/// <param name="Lazy">True when the class table is built on first use.</param>
/// <param name="Members">The bound members.</param>
public sealed record LuaClassInfo(string LuaName, Type Type, bool Lazy, IReadOnlyList<LuaMemberInfo> Members);
