namespace Rookery.Lua;

/// <summary>Implemented by native objects that can be destroyed while Lua still holds them.</summary>
/// <remarks>A destroyed object crosses into Lua as nil and arrives from Lua as null.</remarks>
public interface ILuaLiveness
{
    /// <summary>False once the object has been destroyed.</summary>
    bool IsAlive { get; }
}
