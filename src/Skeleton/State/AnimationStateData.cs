using Rookery.Skeleton.Animations;

namespace Rookery.Skeleton.State;

/// <summary>Mix durations between animations of one skeleton: per pair, else a default.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(Animation From, Animation To), float> _mixes = new();

    /// <summary>Makes mix settings for a skeleton's animations.</summary>
    public AnimationStateData(SkeletonData skeletonData) => SkeletonData = skeletonData;

    /// <summary>The skeleton whose animations are mixed.</summary>
    public SkeletonData SkeletonData { get; }

    /// <summary>Mix duration for pairs without their own, seconds.</summary>
    public float DefaultMix { get; set; }

    /// <summary>Sets the mix duration from one animation to another; unknown names throw naming them.</summary>
    public void SetMix(string fromName, string toName, float duration) =>
        _mixes[(Find(fromName), Find(toName))] = duration;

    /// <summary>The mix duration from one animation to another.</summary>
    public float GetMix(Animation from, Animation to) => _mixes.TryGetValue((from, to), out var d) ? d : DefaultMix;

    /// <summary>The animation of a name; an unknown name throws an error naming it.</summary>
    public Animation Find(string name) => SkeletonData.FindAnimation(name)
        ?? throw new ArgumentException($"skeleton '{SkeletonData.Name}' has no animation '{name}'");
}
