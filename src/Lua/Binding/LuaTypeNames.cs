namespace Rookery.Lua.Binding;

/// <summary>Short names of .NET types as scripts see them, for messages and the API document.</summary>
internal static class LuaTypeNames
{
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

        return type.Name;
    }
}
