namespace Rookery.Lua;

/// <summary>Writes a value's fields, in the converter's field order, for its Lua table form.</summary>
public delegate void LuaStructWriter<T>(in T value, Span<double> fields);
