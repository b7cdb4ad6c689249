using Rookery.Lua;
using Rookery.Tweens;

namespace Rookery.Runtime.Anim;

/// <summary>What a tween shortcut's completion needs: the target, the script's callback and, where it is killed explicitly, the tween.</summary>
internal sealed class TweenCapture
{
    public TweenCapture(object? target, LuaFunction? callback)
    {
        Target = target;
        Callback = callback;
    }

    public object? Target { get; }

    public LuaFunction? Callback { get; }

    public Tween? Tween { get; set; }

    /// <summary>True when the callback can be called (given, not released, its state open).</summary>
    public bool IsLive => Callback is { IsAlive: true };

    /// <summary>Calls back with (target, tag) when live.</summary>
    public void Call(string tag)
    {
        if (IsLive)
        {
            Callback!.Call(Target, tag);
        }
    }

    /// <summary>Calls back with no arguments when live.</summary>
    public void Call()
    {
        if (IsLive)
        {
            Callback!.Call();
        }
    }
}
