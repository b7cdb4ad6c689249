using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;
using Rookery.Particles.Components;
using Rookery.Particles.Emission;

namespace Rookery.Runtime.Anim;

/// <summary>Turns the particle system of its object into a one-shot that tells a Lua function each time it stops.</summary>
public sealed class ParticalEventListener : Behaviour
{
    private LuaFunction? _luaFunction;

    /// <summary>Switches looping off, makes the system notify its object's components on stopping, and stores the function.</summary>
    public void setEndCallBack(LuaFunction? luaFunction)
    {
        var system = GetComponent<ParticleSystem>()
            ?? throw new InvalidOperationException($"ParticalEventListener on '{Name}' needs a particle system on the same object");
        system.Looping = false;
        system.StopAction = StopAction.Callback;
        _luaFunction = luaFunction;
    }

    /// <summary>Called by the particle system when it has stopped.</summary>
    public void OnParticleSystemStopped()
    {
        Log.Info("粒子停止" + SceneObject.Name);
        if (_luaFunction is { IsAlive: true } f)
        {
            f.Call();
        }
    }
}
