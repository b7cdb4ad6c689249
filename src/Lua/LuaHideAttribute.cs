namespace Rookery.Lua;

/// <summary>Keeps a public member of an exported class out of Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute
{
}
