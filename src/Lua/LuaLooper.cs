namespace Rookery.Lua;

/// <summary>The per-frame pump: fires the prelude's UpdateBeat, LateUpdateBeat, FixedUpdateBeat and resumes waits.</summary>
/// <remarks>
/// The host calls Update, <see cref="LateUpdate"/> and <see cref="EndOfFrame"/> once per
/// frame and <see cref="FixedUpdate"/> once per fixed step, passing the engine's times: coroutine
/// waits count game time from these, never the wall clock. Handler errors are logged by the
/// prelude; an error escaping the pump itself is logged here and the frame goes on.
/// </remarks>
public sealed class LuaLooper : IDisposable
{
    private readonly LuaState _state;
    private LuaFunction? _update;
    private LuaFunction? _lateUpdate;
    private LuaFunction? _fixedUpdate;
    private LuaFunction? _endOfFrame;

    /// <summary>Creates a pump for the state (its prelude defines LuaLoop).</summary>
    public LuaLooper(LuaState state)
    {
        _state = state;
        _update = Resolve("LuaLoop.Update");
        _lateUpdate = Resolve("LuaLoop.LateUpdate");
        _fixedUpdate = Resolve("LuaLoop.FixedUpdate");
        _endOfFrame = Resolve("LuaLoop.EndOfFrame");
    }

    /// <summary>True until disposed (or the state is closed).</summary>
    public bool IsRunning => _update is { IsAlive: true };

    /// <summary>Frame update: sets LoopTime, fires UpdateBeat, resumes second, frame and operation waits.</summary>
    public void Update(float deltaTime, float time, float unscaledDeltaTime)
    {
        if (Live(_update))
        {
            try
            {
                _update!.Call(deltaTime, time, unscaledDeltaTime);
            }
            catch (LuaException e)
            {
                Report(e);
            }
        }
    }

    /// <summary>Frame update with unscaled time equal to scaled time.</summary>
    public void Update(float deltaTime, float time) => Update(deltaTime, time, deltaTime);

    /// <summary>Late update: fires LateUpdateBeat.</summary>
    public void LateUpdate() => CallNoArgs(_lateUpdate);

    /// <summary>Fixed step: fires FixedUpdateBeat and resumes fixed-step waits.</summary>
    public void FixedUpdate(float fixedDeltaTime, float fixedTime)
    {
        if (Live(_fixedUpdate))
        {
            try
            {
                _fixedUpdate!.Call(fixedDeltaTime, fixedTime);
            }
            catch (LuaException e)
            {
                Report(e);
            }
        }
    }

    /// <summary>End of frame (after drawing): resumes end-of-frame waits.</summary>
    public void EndOfFrame() => CallNoArgs(_endOfFrame);

    /// <summary>Stops pumping and releases the handles.</summary>
    public void Dispose()
    {
        foreach (var f in new[] { _update, _lateUpdate, _fixedUpdate, _endOfFrame })
        {
            if (f != null && !_state.IsDisposed)
            {
                f.Dispose();
            }
        }

        _update = _lateUpdate = _fixedUpdate = _endOfFrame = null;
    }

    private LuaFunction Resolve(string name) =>
        _state.GetFunction(name) ?? throw new InvalidOperationException($"the Lua prelude has no {name}");

    private static bool Live(LuaFunction? f) => f is { IsAlive: true };

    private void CallNoArgs(LuaFunction? function)
    {
        if (Live(function))
        {
            try
            {
                function!.Call();
            }
            catch (LuaException e)
            {
                Report(e);
            }
        }
    }

    private void Report(LuaException e)
    {
        _state.Log(LuaLogLevel.Error, "[LuaLooper] " + e.Message);
        _state.ReportScriptError(e);
    }
}
