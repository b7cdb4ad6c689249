namespace Rookery.Lua.Binding;

/// <summary>Thrown on an FFI accessor's path when the call does not fit it (the object is not a live one of the type); the general accessor runs instead.</summary>
internal sealed class FastPathMissedException : Exception
{
    public static readonly FastPathMissedException Instance = new();

    private FastPathMissedException()
        : base("the call does not fit the fast path")
    {
    }
}
