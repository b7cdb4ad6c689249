using System.Numerics;
using System.Runtime.CompilerServices;
using Rookery.Engine;
using Rookery.Physics.Native;

namespace Rookery.Physics;

/// <summary>
/// One Bullet world per engine world, made on first use. It steps once per fixed step, after the behaviours'
/// FixedUpdates: bodies and static colliders whose object was moved by code are moved first, then the world steps,
/// then each dynamic body's object takes the body's new place, then the colliders that started or stopped touching
/// are told (enters first, then exits, each in the order Bullet keeps its contacts).
/// </summary>
public sealed unsafe class PhysicsWorld
{
    private static readonly ConditionalWeakTable<World, PhysicsWorld> Worlds = new();
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Component?> _byIndex = new();
    private readonly Stack<int> _freeIndices = new();
    private readonly List<Collider> _statics = new();
    private readonly Dictionary<long, (Vector3 Point, Vector3 Normal)> _touching = new();
    private readonly Dictionary<long, (Vector3 Point, Vector3 Normal)> _touchingNow = new();
    private readonly List<long> _order = new();
    private readonly List<long> _ended = new();
    private readonly List<(long Key, Vector3 Point, Vector3 Normal)> _started = new();
    private int[] _pairs = new int[128];
    private float[] _contacts = new float[384];
    private int[] _found = new int[64];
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
        PushMoved();
        PhysicsNative.rk_world_step(Handle, dt);
        foreach (var body in _bodies)
        {
            body.PullFromBody();
        }

        TellContacts();
    }

    /// <summary>The colliders touching or inside a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 centre, float radius) =>
        radius > 0 ? Overlap(ColliderShape.Sphere, new Vector3(radius, 0, 0), centre, Quaternion.Identity) : Array.Empty<Collider>();

    /// <summary>The colliders touching or inside a box (half its edge lengths, turned by <paramref name="rotation"/>).</summary>
    public Collider[] OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation) =>
        halfExtents.X > 0 && halfExtents.Y > 0 && halfExtents.Z > 0 ? Overlap(ColliderShape.Box, halfExtents, centre, rotation) : Array.Empty<Collider>();

    /// <summary>The first collider a sphere meets moving from <paramref name="origin"/> along a direction within a distance, or null; the distance is how far the sphere's centre travelled.</summary>
    public RaycastHit? SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance)
    {
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0) || !(radius > 0))
        {
            return null;
        }

        PushMoved();
        float travel = MathF.Min(maxDistance, 1e6f);
        var to = origin + Vector3.Normalize(direction) * travel;
        Vector3 point, normal;
        float fraction;
        int index = PhysicsNative.rk_world_sphere_cast(Handle, radius, (float*)&origin, (float*)&to, (float*)&point, (float*)&normal, &fraction);
        return Hit(index, point, normal, travel * fraction);
    }

    /// <summary>The nearest collider hit by a ray within <paramref name="maxDistance"/>, or null.</summary>
    public RaycastHit? Raycast(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0))
        {
            return null;
        }

        PushMoved();
        var to = origin + Vector3.Normalize(direction) * MathF.Min(maxDistance, 1e6f);
        Vector3 point, normal;
        float fraction;
        int index = PhysicsNative.rk_world_raycast(Handle, (float*)&origin, (float*)&to, (float*)&point, (float*)&normal, &fraction);
        return Hit(index, point, normal, Vector3.Distance(origin, to) * fraction);
    }

    internal void AddStatic(Collider collider) => _statics.Add(collider);

    internal void RemoveStatic(Collider collider) => _statics.Remove(collider);

    private RaycastHit? Hit(int index, Vector3 point, Vector3 normal, float distance)
    {
        if (Owner(index) is not { } owner)
        {
            return null;
        }

        var collider = owner as Collider ?? owner.GetComponent<Collider>();
        return new RaycastHit(point, normal, distance, collider, owner as Rigidbody ?? owner.GetComponent<Rigidbody>());
    }

    private Component? Owner(int index) => index >= 0 && index < _byIndex.Count ? _byIndex[index] : null;

    // Objects that code moved since the last step go to their new places before a step or a query looks.
    private void PushMoved()
    {
        foreach (var body in _bodies)
        {
            body.PushIfMoved();
        }

        foreach (var collider in _statics)
        {
            collider.PushIfMoved();
        }
    }

    private Collider[] Overlap(ColliderShape shape, Vector3 size, Vector3 centre, Quaternion rotation)
    {
        PushMoved();
        int count;
        while (true)
        {
            fixed (int* found = _found)
            {
                count = PhysicsNative.rk_world_overlap(Handle, (int)shape, size.X, size.Y, size.Z, (float*)&centre, (float*)&rotation, found, _found.Length);
            }

            if (count <= _found.Length)
            {
                break;
            }

            _found = new int[count * 2];
        }

        var result = new List<Collider>(count);
        for (int i = 0; i < count; i++)
        {
            if (Owner(_found[i]) is { } owner && (owner as Collider ?? owner.GetComponent<Collider>()) is { } collider)
            {
                result.Add(collider);
            }
        }

        return result.ToArray();
    }

    private void TellContacts()
    {
        int count;
        while (true)
        {
            fixed (int* pairs = _pairs)
            fixed (float* contacts = _contacts)
            {
                count = PhysicsNative.rk_world_contacts(Handle, pairs, contacts, _pairs.Length / 2);
            }

            if (count * 2 <= _pairs.Length)
            {
                break;
            }

            _pairs = new int[count * 4];
            _contacts = new float[count * 12];
        }

        _touchingNow.Clear();
        _order.Clear();
        for (int i = 0; i < count; i++)
        {
            int a = _pairs[2 * i], b = _pairs[2 * i + 1];
            if (Owner(a) == null || Owner(b) == null)
            {
                continue;
            }

            // The normal points from the second body at the first: stored for the first's side.
            var point = new Vector3(_contacts[6 * i], _contacts[6 * i + 1], _contacts[6 * i + 2]);
            var normal = new Vector3(_contacts[6 * i + 3], _contacts[6 * i + 4], _contacts[6 * i + 5]);
            long key = Key(a, b, ref normal);
            if (_touchingNow.TryAdd(key, (point, normal)))
            {
                _order.Add(key);
            }
        }

        _ended.Clear();
        foreach (var key in _touching.Keys)
        {
            if (!_touchingNow.ContainsKey(key))
            {
                _ended.Add(key);
            }
        }

        // Swapped before the calls: a handler that destroys a body sees a consistent state.
        var started = _started;
        started.Clear();
        foreach (var key in _order)
        {
            if (!_touching.ContainsKey(key))
            {
                var (p, n) = _touchingNow[key];
                started.Add((key, p, n));
            }
        }

        _touching.Clear();
        foreach (var (key, value) in _touchingNow)
        {
            _touching[key] = value;
        }

        // Copied out: a handler may destroy a body, which edits the lists.
        var enters = started.Count == 0 ? Array.Empty<(long, Vector3, Vector3)>() : started.ToArray();
        var exits = _ended.Count == 0 ? Array.Empty<long>() : _ended.ToArray();
        foreach (var (key, point, normal) in enters)
        {
            Tell(key, point, normal, enter: true);
        }

        foreach (var key in exits)
        {
            Tell(key, Vector3.Zero, Vector3.Zero, enter: false);
        }
    }

    // The lower index first; the normal is kept pointing at the lower one's object.
    private static long Key(int a, int b, ref Vector3 normal)
    {
        if (a > b)
        {
            (a, b) = (b, a);
            normal = -normal;
        }

        return ((long)a << 32) | (uint)b;
    }

    private void Tell(long key, Vector3 point, Vector3 normal, bool enter)
    {
        int a = (int)(key >> 32), b = (int)(uint)key;
        if (Owner(a) is not { } first || Owner(b) is not { } second)
        {
            return;
        }

        Side(first, second, point, normal, enter);
        if (Owner(a) is { } again && Owner(b) is { } other)
        {
            Side(other, again, point, -normal, enter);
        }
    }

    private static void Side(Component self, Component other, Vector3 point, Vector3 normal, bool enter)
    {
        if (self.IsDestroyed || self.SceneObject.IsDestroyed)
        {
            return;
        }

        var otherCollider = other as Collider ?? other.GetComponent<Collider>();
        var collision = new Collision(otherCollider, other as Rigidbody ?? other.GetComponent<Rigidbody>(), other.SceneObject, point, normal);
        if ((self as Collider ?? self.GetComponent<Collider>()) is { } collider)
        {
            (enter ? collider.OnCollisionEnter : collider.OnCollisionExit).Invoke(collision);
        }

        var components = self.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is ICollisionHandler handler && !component.IsDestroyed)
            {
                try
                {
                    if (enter)
                    {
                        handler.OnCollisionEnter(collision);
                    }
                    else
                    {
                        handler.OnCollisionExit(collision);
                    }
                }
                catch (Exception e)
                {
                    Rookery.Engine.Logging.Log.Exception(e);
                }
            }
        }
    }

    internal IntPtr CreateBody(Component owner, ColliderShape shape, Vector3 size, Vector3 centre, float mass)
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
        var handle = PhysicsNative.rk_body_create(Handle, (int)shape, size.X, size.Y, size.Z, (float*)&centre, mass, (float*)&position, (float*)&rotation, index);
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
            // The index may be given to a new body: touches it had end here, untold.
            _ended.Clear();
            foreach (var key in _touching.Keys)
            {
                if ((int)(key >> 32) == index || (int)(uint)key == index)
                {
                    _ended.Add(key);
                }
            }

            foreach (var key in _ended)
            {
                _touching.Remove(key);
            }
        }

        PhysicsNative.rk_body_destroy(Handle, handle);
    }

    private readonly Dictionary<IntPtr, int> _indexOf = new();

    internal bool Belongs(World world) => ReferenceEquals(world, _world);
}
