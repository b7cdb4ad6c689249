using Rookery.Engine;

namespace Rookery.Tweens.Shortcuts;

/// <summary>
/// The component that drives <see cref="Tweening.Manager"/> from the frame loop: per-frame, late and fixed steps.
/// It lives on the root object "[Tween]", which survives scene loads and the game's restart.
/// </summary>
public sealed class TweenRunner : Behaviour
{
    /// <summary>Name of the root object that carries the runner.</summary>
    public const string ROOT_NAME = "[Tween]";

    private static TweenRunner? s_current;

    /// <summary>The manager this runner drives.</summary>
    public TweenManager Manager { get; private set; } = Tweening.Manager;

    /// <summary>Makes sure the current world has a live runner; cheap when it has.</summary>
    public static TweenRunner? Ensure()
    {
        var current = s_current;
        if (current != null && !current.IsDestroyed && World.HasCurrent && ReferenceEquals(current.SceneObject.World, World.Current))
        {
            return current;
        }

        if (!World.HasCurrent)
        {
            return null;
        }

        var root = World.Current.Roots.FirstOrDefault(r => r.Name == ROOT_NAME && !r.IsDestroyed) ?? new SceneObject(ROOT_NAME);
        root.KeepAcrossSceneLoads();
        s_current = root.GetComponent<TweenRunner>() ?? root.AddComponent<TweenRunner>();
        return s_current;
    }

    /// <inheritdoc />
    protected override void Update() => Manager.Update(UpdateType.Normal, Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <inheritdoc />
    protected override void LateUpdate() => Manager.Update(UpdateType.Late, Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <inheritdoc />
    protected override void FixedUpdate() => Manager.Update(UpdateType.Fixed, Time.FixedDeltaTime, Time.FixedDeltaTime);
}
