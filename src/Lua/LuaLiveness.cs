namespace Rookery.Lua;

/// <summary>Decides whether a native object counts as gone for Lua: dead <see cref="ILuaLiveness"/> objects, and what the host's predicate calls destroyed.</summary>
internal static class LuaLiveness
{
    /// <summary>True for an object scripts must see as nil.</summary>
    public static bool IsDead(object? o, Predicate<object>? hostSaysDestroyed) =>
        o is ILuaLiveness { IsAlive: false } || (o != null && hostSaysDestroyed != null && hostSaysDestroyed(o));
}
