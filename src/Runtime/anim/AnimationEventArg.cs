using Rookery.Engine;
using Rookery.Lua;

namespace Rookery.Runtime.Anim;

/// <summary>A registration of <see cref="AnimationLuaEventListener"/>: what is handed back to Lua, whether it fires once, and the function.</summary>
public sealed class AnimationEventArg(SceneObject? target, string aniName, float aniTimeRate, bool isOnce, LuaTable? caller, LuaFunction? func)
{
    /// <summary>The scene object handed back to Lua.</summary>
    public SceneObject? target = target;

    /// <summary>The clip name.</summary>
    public string aniName = aniName;

    /// <summary>The fraction of the clip length.</summary>
    public float aniTimeRate = aniTimeRate;

    /// <summary>True to drop the registration after its first pass.</summary>
    public bool isOnce = isOnce;

    /// <summary>The caller table, or null.</summary>
    public LuaTable? caller = caller;

    /// <summary>The function.</summary>
    public LuaFunction? func = func;
}
