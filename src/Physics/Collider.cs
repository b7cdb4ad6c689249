using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Physics.Native;

namespace Rookery.Physics;

/// <summary>
/// A collision shape on an object, placed at <see cref="Center"/> in the object's space. Alone it is a static
/// collider (a body of no mass that follows its object when code moves it); with a <see cref="Rigidbody"/> on the
/// same object it is that body's shape. Touching starts and ends are told through <see cref="OnCollisionEnter"/>
/// and <see cref="OnCollisionExit"/>, and to the object's components that implement <see cref="ICollisionHandler"/>.
/// </summary>
public abstract unsafe class Collider : Behaviour
{
    private IntPtr _static;
    private PhysicsWorld? _world;
    private Vector3 _syncedPosition;
    private Quaternion _syncedRotation;

    /// <summary>The shape's centre in the object's local units (read when the body is made).</summary>
    public Vector3 Center { get; set; }

    /// <summary>Called with what this collider started touching, at the fixed step it happened.</summary>
    public ValueEvent<Collision> OnCollisionEnter { get; } = new();

    /// <summary>Called with what this collider stopped touching.</summary>
    public ValueEvent<Collision> OnCollisionExit { get; } = new();

    /// <summary>True for a collider without a rigid body.</summary>
    public bool IsStatic => _static != IntPtr.Zero;

    /// <summary>The centre in world units from the object's origin, the object's scale applied (not its rotation).</summary>
    internal Vector3 ScaledCenter => Center * Transform.LossyScale;

    /// <summary>The native shape kind and its dimensions in world units (the object's scale applied).</summary>
    internal abstract (ColliderShape Shape, Vector3 Size) Describe();

    /// <inheritdoc />
    protected override void Start()
    {
        if (GetComponent<Rigidbody>() == null)
        {
            _world = PhysicsWorld.For(SceneObject.World);
            var (shape, size) = Describe();
            _static = _world.CreateBody(this, shape, size, ScaledCenter, 0f);
            _syncedPosition = Transform.Position;
            _syncedRotation = Transform.Rotation;
            _world.AddStatic(this);
        }
    }

    /// <summary>Moves the static body to its object when code moved the object since the last look.</summary>
    internal void PushIfMoved()
    {
        if (_static == IntPtr.Zero)
        {
            return;
        }

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (position != _syncedPosition || rotation != _syncedRotation)
        {
            PhysicsNative.rk_body_set_transform(_static, (float*)&position, (float*)&rotation);
            _syncedPosition = position;
            _syncedRotation = rotation;
        }
    }

    /// <summary>A rigid body took over the shape: the static stand-in goes.</summary>
    internal void ReleaseStatic()
    {
        if (_static != IntPtr.Zero)
        {
            _world!.RemoveStatic(this);
            _world.DestroyBody(this, _static);
            _static = IntPtr.Zero;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => ReleaseStatic();
}
