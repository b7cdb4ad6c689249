namespace Rookery.Lua.Binding;

/// <summary>Short names of .NET types as scripts see them, for messages and the API document.</summary>
internal static class LuaTypeNames
{
    /// <summary>The name of a type in signatures: Lua's names for values that cross as Lua values, else the class name with generic arguments.</summary>
    public static string Of(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
        {
            return "string";
        }

        if (type == typeof(bool))
        {
            return "bool";
        }

        if (type == typeof(long) || type == typeof(ulong))
        {
            return "int64";
        }

        if (type == typeof(int) || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(sbyte) || type == typeof(ushort))
        {
            return "int";
        }

        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal))
        {
            return "number";
        }

        if (type == typeof(byte[]))
        {
            return "bytes";
        }

        if (type == typeof(LuaFunction) || type == typeof(IScriptFunction) || typeof(Delegate).IsAssignableFrom(type))
        {
            return "fn";
        }

        if (type == typeof(LuaTable))
        {
            return "table";
        }

        if (type.IsArray)
        {
            return Of(type.GetElementType()!) + "[]";
        }

        if (type == typeof(object))
        {
            return "any";
        }

        if (type.IsValueType && LuaValueTypes.TryGet(type, out var value))
        {
            // Value types cross as tables of their Lua class: RectF reads Rect.
            return value.LuaClass;
        }

        if (type.IsGenericType)
        {
            // ValueEvent`1 reads ValueEvent<string>: the arguments in the names scripts know.
            var name = type.Name;
            var tick = name.IndexOf('`', StringComparison.Ordinal);
            return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", type.GetGenericArguments().Select(Of)) + ">";
        }

        return type.Name;
    }
}
