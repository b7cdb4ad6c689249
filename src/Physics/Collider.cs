using System.Numerics;
using Rookery.Engine;

namespace Rookery.Physics;

/// <summary>
/// A collision shape on an object. Alone it is a static collider (a body of no mass at the object's place when it
/// starts); with a <see cref="Rigidbody"/> on the same object it is that body's shape.
/// </summary>
public abstract class Collider : Behaviour
{
    private IntPtr _static;
    private PhysicsWorld? _world;

    /// <summary>The native shape kind and its dimensions in world units (the object's scale applied).</summary>
    internal abstract (ColliderShape Shape, Vector3 Size) Describe();

    /// <inheritdoc />
    protected override void Start()
    {
        if (GetComponent<Rigidbody>() == null)
        {
            _world = PhysicsWorld.For(SceneObject.World);
            var (shape, size) = Describe();
            _static = _world.CreateBody(this, shape, size, 0f);
        }
    }

    /// <summary>A rigid body took over the shape: the static stand-in goes.</summary>
    internal void ReleaseStatic()
    {
        if (_static != IntPtr.Zero)
        {
            _world!.DestroyBody(this, _static);
            _static = IntPtr.Zero;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => ReleaseStatic();
}
