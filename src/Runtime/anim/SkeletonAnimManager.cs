using Rookery.Engine;
using Rookery.Lua;
using Rookery.Skeleton.Graphics;
using Rookery.Skeleton.State;

namespace Rookery.Runtime.Anim;

/// <summary>
/// Plays and stops animations of skeleton graphics for scripts, and calls a script function once when a skeleton
/// first completes an animation pass after a play (on any of its tracks). Nil or destroyed skeletons are ignored.
/// </summary>
[LuaExport("LuaFramework.SkeletonAnimManager")]
public sealed class SkeletonAnimManager : Behaviour
{
    /// <summary>Plays <paramref name="animName"/> on a track, replacing what it played.</summary>
    public void PlayAnim(SkeletonGraphic? skeleton, int trackIndex, string animName, bool loop)
    {
        if (StateOf(skeleton) is { } state)
        {
            state.SetAnimation(trackIndex, animName, loop);
        }
    }

    /// <summary>Plays <paramref name="animName"/> on a track and calls <paramref name="func"/> at the skeleton's first completion notice.</summary>
    public void PlayAnim(SkeletonGraphic? skeleton, IScriptFunction? func, int trackIndex, string animName, bool loop)
    {
        if (StateOf(skeleton) is not { } state)
        {
            return;
        }

        // An unknown name throws here, before anything is subscribed.
        state.SetAnimation(trackIndex, animName, loop);
        new FirstCompletion(state, func).Subscribe();
    }

    /// <summary>Mixes a track out to the setup pose over <paramref name="mixDuration"/> seconds.</summary>
    public void StopAnim(SkeletonGraphic? sg, int trackIndex, float mixDuration) => StateOf(sg)?.SetEmptyAnimation(trackIndex, mixDuration);

    private static AnimationState? StateOf(SkeletonGraphic? skeleton) =>
        skeleton == null || skeleton.IsDestroyed ? null : skeleton.AnimationState;

    /// <summary>One subscription to a skeleton's completion notices that removes itself after the first.</summary>
    private sealed class FirstCompletion
    {
        private readonly AnimationState _state;
        private readonly IScriptFunction? _func;

        public FirstCompletion(AnimationState state, IScriptFunction? func)
        {
            _state = state;
            _func = func;
        }

        public void Subscribe() => _state.Complete += OnComplete;

        private void OnComplete(TrackEntry entry)
        {
            // Off first: a function that raises an error must not be called again at the next completion.
            _state.Complete -= OnComplete;
            if (_func is { IsAlive: true })
            {
                _func.Call();
            }
        }
    }
}
