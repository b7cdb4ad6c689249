using Rookery.Engine;

namespace Rookery.Runtime.Resources;

/// <summary>
/// A script function held by the resource managers: a call, a liveness test and a release. The Lua layer
/// builds one over its function handle; C# code and tests build one over plain delegates.
/// </summary>
public sealed class LuaFuncHandle
{
    private readonly Action<EngineObject?[], string?> _call;
    private readonly Func<bool> _isLive;
    private readonly Action _release;
    private bool _released;

    /// <summary>Wraps a call, a liveness test and a release.</summary>
    public LuaFuncHandle(Action<EngineObject?[], string?> call, Func<bool> isLive, Action release)
    {
        _call = call;
        _isLive = isLive;
        _release = release;
    }

    /// <summary>Live while given and not yet released.</summary>
    public bool IsLive => !_released && _isLive();

    /// <summary>Calls the function with the loaded objects and the request's parameter.</summary>
    public void Call(EngineObject?[] objects, string? param) => _call(objects, param);

    /// <summary>Releases the function; it is no longer live. Safe to call twice.</summary>
    public void Release()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        _release();
    }
}
