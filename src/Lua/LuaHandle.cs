using Rookery.Lua.Interop;

namespace Rookery.Lua;

/// <summary>A reference held by native code to a Lua value (a registry ref), released by Dispose.</summary>
/// <remarks>
/// A handle is live from its creation until it is disposed or its state is closed. Handles dropped
/// without Dispose are released by the state at its next call from the main thread.
/// Two handles are equal when they refer to the same Lua value.
/// </remarks>
public abstract unsafe class LuaHandle : IDisposable, IEquatable<LuaHandle>
{
    private readonly IntPtr _identity;
    private int _ref;

    internal LuaHandle(LuaState state, IntPtr l, int idx)
    {
        State = state;
        LuaApi.lua_pushvalue(l, idx);
        _identity = (IntPtr)LuaApi.lua_topointer(l, -1);
        _ref = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>Finalizer: hands the ref back to the state, which releases it on the main thread.</summary>
    ~LuaHandle()
    {
        if (_ref > 0)
        {
            State.QueueUnref(_ref);
        }
    }

    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }

    /// <summary>True until the handle is released or its state closed.</summary>
    public bool IsAlive => _ref > 0 && !State.IsDisposed;

    /// <summary>The registry ref (for the binding layer).</summary>
    internal int Ref => _ref;

    /// <summary>Releases the reference; the handle is no longer live. Safe to call twice.</summary>
    public void Dispose()
    {
        if (_ref > 0)
        {
            State.Unref(_ref);
            _ref = 0;
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Same as <see cref="Dispose"/>.</summary>
    public void Release() => Dispose();

    /// <summary>True when both handles refer to the same Lua value of the same state.</summary>
    public bool Equals(LuaHandle? other) =>
        other is not null && ReferenceEquals(State, other.State) && _identity == other._identity && GetType() == other.GetType();

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is LuaHandle h && Equals(h);

    /// <inheritdoc />
    public override int GetHashCode() => _identity.GetHashCode();

    /// <summary>Pushes the value, or nil when the handle is not live or from another state.</summary>
    internal void PushTo(LuaState state, IntPtr l)
    {
        if (!IsAlive || !ReferenceEquals(state, State))
        {
            LuaApi.lua_pushnil(l);
            return;
        }

        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _ref);
    }

    /// <summary>Throws when the handle cannot be used.</summary>
    protected void ThrowIfDead()
    {
        if (!IsAlive)
        {
            throw new ObjectDisposedException(GetType().Name, "the Lua handle has been released or its state closed");
        }
    }
}
