using System.Numerics;
using System.Runtime.CompilerServices;
using Rookery.Engine;
using Rookery.Physics.Native;

namespace Rookery.Physics;

/// <summary>
/// One Bullet world per engine world, made on first use. It steps once per fixed step, after the behaviours'
/// FixedUpdates: bodies whose object was moved by code are moved first, then the world steps, then each
/// dynamic body's object takes the body's new place.
/// </summary>
public sealed unsafe class PhysicsWorld
{
    private static readonly ConditionalWeakTable<World, PhysicsWorld> Worlds = new();
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Component?> _byIndex = new();
    private readonly Stack<int> _freeIndices = new();
    private Vector3 _gravity = new(0, -9.81f, 0);

    private PhysicsWorld(World world)
    {
        _world = world;
        Handle = PhysicsNative.rk_world_create(_gravity.X, _gravity.Y, _gravity.Z);
        world.FixedStepEnded += () => Step(world.Clock.FixedDeltaTime);
    }

    /// <summary>Frees the native world and every body still in it.</summary>
    ~PhysicsWorld()
    {
        PhysicsNative.rk_world_destroy(Handle);
    }

    internal IntPtr Handle { get; }

    /// <summary>The physics world of an engine world.</summary>
    public static PhysicsWorld For(World world) => Worlds.GetValue(world, w => new PhysicsWorld(w));

    /// <summary>Gravity of every body that uses it.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            PhysicsNative.rk_world_set_gravity(Handle, value.X, value.Y, value.Z);
        }
    }

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Steps the world by <paramref name="dt"/> seconds; the engine calls it at each fixed step.</summary>
    public void Step(float dt)
    {
        foreach (var body in _bodies)
        {
            body.PushIfMoved();
        }

        PhysicsNative.rk_world_step(Handle, dt);
        foreach (var body in _bodies)
        {
            body.PullFromBody();
        }
    }

    /// <summary>The nearest collider hit by a ray within <paramref name="maxDistance"/>, or null.</summary>
    public RaycastHit? Raycast(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0))
        {
            return null;
        }

        var to = origin + Vector3.Normalize(direction) * MathF.Min(maxDistance, 1e6f);
        Vector3 point, normal;
        float fraction;
        int index = PhysicsNative.rk_world_raycast(Handle, (float*)&origin, (float*)&to, (float*)&point, (float*)&normal, &fraction);
        if (index < 0 || index >= _byIndex.Count || _byIndex[index] is not { } owner)
        {
            return null;
        }

        var collider = owner as Collider ?? owner.GetComponent<Collider>();
        return new RaycastHit(point, normal, Vector3.Distance(origin, to) * fraction, collider, owner as Rigidbody ?? owner.GetComponent<Rigidbody>());
    }

    internal IntPtr CreateBody(Component owner, ColliderShape shape, Vector3 size, float mass)
    {
        int index;
        if (_freeIndices.Count > 0)
        {
            index = _freeIndices.Pop();
            _byIndex[index] = owner;
        }
        else
        {
            index = _byIndex.Count;
            _byIndex.Add(owner);
        }

        var position = owner.Transform.Position;
        var rotation = owner.Transform.Rotation;
        var handle = PhysicsNative.rk_body_create(Handle, (int)shape, size.X, size.Y, size.Z, mass, (float*)&position, (float*)&rotation, index);
        _indexOf[handle] = index;
        if (owner is Rigidbody rb)
        {
            _bodies.Add(rb);
        }

        return handle;
    }

    internal void DestroyBody(Component owner, IntPtr handle)
    {
        if (owner is Rigidbody rb)
        {
            _bodies.Remove(rb);
        }

        if (_indexOf.Remove(handle, out int index))
        {
            _byIndex[index] = null;
            _freeIndices.Push(index);
        }

        PhysicsNative.rk_body_destroy(Handle, handle);
    }

    private readonly Dictionary<IntPtr, int> _indexOf = new();

    internal bool Belongs(World world) => ReferenceEquals(world, _world);
}
