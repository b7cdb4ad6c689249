namespace Rookery.Lua;

/// <summary>Builds a value from its Lua table form's fields (missing fields read as 0).</summary>
public delegate T LuaStructReader<T>(ReadOnlySpan<double> fields);
