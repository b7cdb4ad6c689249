namespace Rookery.Lua.Binding;

/// <summary>A Lua value at a stack index that does not convert to the declared parameter type.</summary>
internal sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int index, string message)
        : base(message)
    {
        Index = index;
    }

    /// <summary>Stack index of the offending value.</summary>
    public int Index { get; }
}
