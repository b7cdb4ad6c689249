using Rookery.Engine;
using Rookery.Lua;

namespace Rookery.Runtime.LuaHost;

/// <summary>Forwards six engine moments of its object to Lua functions, passing the script-side table.</summary>
[LuaExport("LuaBaseBehaviour")]
public sealed class LuaBaseBehaviour : Behaviour
{
    private LuaTable? m_Caller;
    private LuaFunction? m_AwakeFunction;
    private LuaFunction? m_OnEnableFunction;
    private LuaFunction? m_OnDisableFunction;
    private LuaFunction? m_OnDestoryFunction;
    private LuaFunction? m_UpdateFunction;
    private LuaFunction? m_FixedUpdateFunction;

    /// <summary>Stores the table and the six functions, replacing earlier ones; nil leaves a moment without a call.</summary>
    public void Init(LuaTable? caller, LuaFunction? awakeFunction, LuaFunction? onEnableFunction, LuaFunction? onDisableFunction, LuaFunction? onDestoryFunction, LuaFunction? updateFunction, LuaFunction? fixedUpdateFunction)
    {
        m_Caller = caller;
        m_AwakeFunction = awakeFunction;
        m_OnEnableFunction = onEnableFunction;
        m_OnDisableFunction = onDisableFunction;
        m_OnDestoryFunction = onDestoryFunction;
        m_UpdateFunction = updateFunction;
        m_FixedUpdateFunction = fixedUpdateFunction;
    }

    /// <inheritdoc />
    protected override void Awake() => Fire(m_AwakeFunction);

    /// <inheritdoc />
    protected override void OnEnable() => Fire(m_OnEnableFunction);

    /// <inheritdoc />
    protected override void OnDisable() => Fire(m_OnDisableFunction);

    /// <inheritdoc />
    protected override void Update() => Fire(m_UpdateFunction);

    /// <inheritdoc />
    protected override void FixedUpdate() => Fire(m_FixedUpdateFunction);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Fire(m_OnDestoryFunction);

        // The handles are dropped, not released first.
        m_Caller = null;
        m_AwakeFunction = null;
        m_OnEnableFunction = null;
        m_OnDisableFunction = null;
        m_OnDestoryFunction = null;
        m_UpdateFunction = null;
        m_FixedUpdateFunction = null;
    }

    private void Fire(LuaFunction? fn)
    {
        if (fn is { IsAlive: true })
        {
            // A script error is logged by the frame loop; the handles stay and the next moment calls again.
            fn.Call(m_Caller);
        }
    }
}
