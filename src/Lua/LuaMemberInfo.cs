namespace Rookery.Lua;

/// <summary>One bound member as scripts see it, for the API document.</summary>
/// <param name="Name">Lua name of the member.</param>
/// <param name="Kind">"method", "static method", "property", "static property", "constructor", "value".</param>
/// <param name="Signature">Lua-facing forms, e.g. "Add(number a, number b) → number"; or "read-only"/"read-write".</param>
public sealed record LuaMemberInfo(string Name, string Kind, string Signature)
{
    /// <summary>The types the member gives scripts: method results, property and field values.</summary>
    public IReadOnlyList<Type> Results { get; init; } = [];
}
