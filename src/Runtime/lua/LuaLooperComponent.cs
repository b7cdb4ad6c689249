using Rookery.Engine;
using Rookery.Lua;

namespace Rookery.Runtime.LuaHost;

/// <summary>The per-frame pump: fires the scripts' update, late-update and fixed-step events with the engine clock's times.</summary>
public sealed class LuaLooperComponent : Behaviour
{
    private LuaLooper? _looper;
    private LuaState? _state;

    /// <summary>Gives the pump its state; until then it does nothing.</summary>
    public void SetState(LuaState state)
    {
        _looper?.Dispose();
        _state = state;
        _looper = new LuaLooper(state);
    }

    private bool Running => _looper != null && _state is { IsDisposed: false };

    /// <inheritdoc />
    protected override void OnEnable() => World.Current.FrameEnded += OnFrameEnded;

    /// <inheritdoc />
    protected override void OnDisable() => World.Current.FrameEnded -= OnFrameEnded;

    private void OnFrameEnded()
    {
        if (Running)
        {
            _looper!.EndOfFrame();
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Running)
        {
            _looper!.Update(Time.DeltaTime, Time.TimeSinceStart, Time.UnscaledDeltaTime);
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (Running)
        {
            _looper!.LateUpdate();
        }
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (Running)
        {
            _looper!.FixedUpdate(Time.DeltaTime, Time.TimeSinceStart);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _looper?.Dispose();
        _looper = null;
    }
}
