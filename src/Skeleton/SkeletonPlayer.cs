using Rookery.Skeleton.Rendering;
using Rookery.Skeleton.State;

namespace Rookery.Skeleton;

/// <summary>
/// One animated skeleton: an instance over shared data, its animation state, and the mesh built from its pose.
/// Components drive it: <see cref="Update"/> with the frame's time, <see cref="Pose"/> before drawing.
/// </summary>
public sealed class SkeletonPlayer
{
    private readonly SkeletonMeshBuilder _builder = new();

    /// <summary>Makes a player in the setup pose.</summary>
    public SkeletonPlayer(SkeletonData data, float defaultMix = 0)
    {
        Data = data;
        Skeleton = new Skeleton(data);
        StateData = new AnimationStateData(data) { DefaultMix = defaultMix };
        State = new AnimationState(StateData);
    }

    /// <summary>The shared data.</summary>
    public SkeletonData Data { get; }

    /// <summary>The instance.</summary>
    public Skeleton Skeleton { get; }

    /// <summary>Its mix settings.</summary>
    public AnimationStateData StateData { get; }

    /// <summary>Its animation state.</summary>
    public AnimationState State { get; }

    /// <summary>The mesh of the last <see cref="Pose"/>.</summary>
    public SkeletonMeshBuffers Mesh { get; } = new();

    /// <summary>Advances the animation state.</summary>
    public void Update(float delta) => State.Update(delta);

    /// <summary>
    /// Applies the state and computes world transforms. <paramref name="afterLocal"/> may change local poses (world
    /// transforms follow), <paramref name="afterWorld"/> may change them again (world transforms are recomputed when
    /// it is set), <paramref name="afterPose"/> sees the final pose.
    /// </summary>
    public void Pose(Action? afterLocal = null, Action? afterWorld = null, Action? afterPose = null)
    {
        State.Apply(Skeleton);
        afterLocal?.Invoke();
        Skeleton.UpdateWorldTransform();
        if (afterWorld != null)
        {
            afterWorld();
            Skeleton.UpdateWorldTransform();
        }

        afterPose?.Invoke();
    }

    /// <summary>Builds <see cref="Mesh"/> from the current pose, every colour multiplied by <paramref name="tint"/>.</summary>
    public void BuildMesh(SkeletonColor tint) => _builder.Build(Skeleton, tint, Mesh);

    /// <summary>Builds <see cref="Mesh"/> with positions mapped to x·scaleX + offsetX, y·scaleY + offsetY.</summary>
    public void BuildMesh(SkeletonColor tint, float scaleX, float scaleY, float offsetX, float offsetY) =>
        _builder.Build(Skeleton, tint, Mesh, scaleX, scaleY, offsetX, offsetY);
}
