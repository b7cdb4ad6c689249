using Rookery.Engine;

namespace Rookery.Lua;

/// <summary>Decides whether a native object counts as gone for Lua: destroyed engine objects and dead <see cref="ILuaLiveness"/> objects read as nil.</summary>
internal static class LuaLiveness
{
    /// <summary>True for an object scripts must see as nil.</summary>
    public static bool IsDead(object? o) => o is EngineObject { IsDestroyed: true } or ILuaLiveness { IsAlive: false };
}
