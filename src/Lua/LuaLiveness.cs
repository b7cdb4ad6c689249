namespace Rookery.Lua;

/// <summary>Decides whether a native object counts as gone for Lua: dead <see cref="ILuaLiveness"/> objects, and what the host's test calls destroyed.</summary>
internal sealed class LuaLiveness
{
    private Type? _destroyable;
    private Func<object, bool>? _isDestroyed;

    /// <summary>Objects of T (and derived types) are destroyed when the test says so.</summary>
    public void SetTest<T>(Func<T, bool> isDestroyed)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(isDestroyed);
        _destroyable = typeof(T);
        _isDestroyed = o => isDestroyed((T)o);
    }

    /// <summary>True when the object could ever read as destroyed; decided once per object, when Lua first sees it.</summary>
    public bool MayDie(object o) => o is ILuaLiveness || (_destroyable != null && _destroyable.IsInstanceOfType(o));

    /// <summary>True for an object scripts must see as nil.</summary>
    public bool IsDead(object? o) =>
        o is ILuaLiveness { IsAlive: false } || (o != null && _destroyable != null && _destroyable.IsInstanceOfType(o) && _isDestroyed!(o));
}
