using Rookery.Animation.Components;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Logging;

namespace Rookery.Runtime.Diag;

/// <summary>A test component with no role in the game: before its first frame it plays the animator state
/// "111" on layer 0 and turns off its sound source's play-at-start flag.</summary>
public sealed class TestDemo : Behaviour
{
    /// <summary>The state it plays.</summary>
    public const string STATE = "111";

    /// <inheritdoc />
    protected override void Start()
    {
        if (SceneObject.GetComponent<Animator>() is { } animator)
        {
            animator.Play(STATE, 0);
        }
        else
        {
            Log.Warning($"[TestDemo] '{SceneObject.Name}' has no Animator to play \"{STATE}\" on");
        }

        if (SceneObject.GetComponent<SoundSource>() is { } sound)
        {
            sound.PlayOnAwake = false;
        }
    }
}
