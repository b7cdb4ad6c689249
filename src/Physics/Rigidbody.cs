using System.Numerics;
using Rookery.Engine;
using Rookery.Physics.Native;

namespace Rookery.Physics;

/// <summary>
/// A Bullet rigid body for its object, shaped by the object's collider (none: a point mass that collides with
/// nothing). The body is made lazily, at start or at the first call that needs it; from then on the object
/// follows the body after every fixed step, and a position set by code moves the body (velocities kept).
/// </summary>
public sealed unsafe class Rigidbody : Behaviour
{
    private PhysicsWorld? _world;
    private IntPtr _body;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vector3 _syncedPosition;
    private Quaternion _syncedRotation;

    /// <summary>Mass in kilograms (above zero).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 1e-7f ? value : throw new ArgumentOutOfRangeException(nameof(value), "a rigid body's mass must be above zero");
            if (_body != IntPtr.Zero)
            {
                PhysicsNative.rk_body_set_mass(_world!.Handle, _body, _mass);
            }
        }
    }

    /// <summary>Linear damping: the fraction of velocity lost per second (Bullet's damping, 0..1).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Clamp(value, 0f, 1f);
            if (_body != IntPtr.Zero)
            {
                PhysicsNative.rk_body_set_damping(_body, _drag, _angularDrag);
            }
        }
    }

    /// <summary>Angular damping, 0..1.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Clamp(value, 0f, 1f);
            if (_body != IntPtr.Zero)
            {
                PhysicsNative.rk_body_set_damping(_body, _drag, _angularDrag);
            }
        }
    }

    /// <summary>Whether the world's gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_body != IntPtr.Zero)
            {
                PhysicsNative.rk_body_set_use_gravity(_world!.Handle, _body, value ? 1 : 0);
            }
        }
    }

    /// <summary>A kinematic body is moved only by its object's transform and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (_body != IntPtr.Zero)
            {
                PhysicsNative.rk_body_set_kinematic(_body, value ? 1 : 0);
            }
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get
        {
            Vector3 linear, angular;
            PhysicsNative.rk_body_get_velocity(EnsureBody(), (float*)&linear, (float*)&angular);
            return linear;
        }
        set
        {
            Vector3 linear, angular;
            var body = EnsureBody();
            PhysicsNative.rk_body_get_velocity(body, (float*)&linear, (float*)&angular);
            linear = value;
            PhysicsNative.rk_body_set_velocity(body, (float*)&linear, (float*)&angular);
        }
    }

    /// <summary>Angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            Vector3 linear, angular;
            PhysicsNative.rk_body_get_velocity(EnsureBody(), (float*)&linear, (float*)&angular);
            return angular;
        }
        set
        {
            Vector3 linear, angular;
            var body = EnsureBody();
            PhysicsNative.rk_body_get_velocity(body, (float*)&linear, (float*)&angular);
            angular = value;
            PhysicsNative.rk_body_set_velocity(body, (float*)&linear, (float*)&angular);
        }
    }

    /// <summary>
    /// Adds a force in a mode: a force or an acceleration acts over the next fixed step, an impulse or a velocity
    /// change at once; force and impulse are divided by the mass, acceleration and velocity change are not.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var body = EnsureBody();
        switch (mode)
        {
            case ForceMode.Force:
                PhysicsNative.rk_body_add(body, 0, force.X, force.Y, force.Z);
                break;
            case ForceMode.Acceleration:
                PhysicsNative.rk_body_add(body, 0, force.X * _mass, force.Y * _mass, force.Z * _mass);
                break;
            case ForceMode.Impulse:
                PhysicsNative.rk_body_add(body, 1, force.X, force.Y, force.Z);
                break;
            case ForceMode.VelocityChange:
                PhysicsNative.rk_body_add(body, 1, force.X * _mass, force.Y * _mass, force.Z * _mass);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    /// <summary>Moves the body and its object to a position at once (velocities kept).</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        PushIfMoved();
    }

    /// <inheritdoc />
    protected override void Start() => EnsureBody();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_body != IntPtr.Zero)
        {
            _world!.DestroyBody(this, _body);
            _body = IntPtr.Zero;
        }
    }

    /// <summary>The native body, made on first need.</summary>
    internal IntPtr EnsureBody()
    {
        if (_body != IntPtr.Zero)
        {
            return _body;
        }

        var collider = GetComponent<Collider>();
        collider?.ReleaseStatic();
        var (shape, size) = collider?.Describe() ?? (ColliderShape.None, Vector3.Zero);
        _world = PhysicsWorld.For(SceneObject.World);
        _body = _world.CreateBody(this, shape, size, collider?.ScaledCenter ?? Vector3.Zero, _mass);
        PhysicsNative.rk_body_set_damping(_body, _drag, _angularDrag);
        if (!_useGravity)
        {
            PhysicsNative.rk_body_set_use_gravity(_world.Handle, _body, 0);
        }

        if (_isKinematic)
        {
            PhysicsNative.rk_body_set_kinematic(_body, 1);
        }

        _syncedPosition = Transform.Position;
        _syncedRotation = Transform.Rotation;
        return _body;
    }

    /// <summary>Before a step: an object moved by code (or a kinematic one) takes the body along.</summary>
    internal void PushIfMoved()
    {
        if (_body == IntPtr.Zero)
        {
            return;
        }

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (position != _syncedPosition || rotation != _syncedRotation)
        {
            PhysicsNative.rk_body_set_transform(_body, (float*)&position, (float*)&rotation);
            _syncedPosition = position;
            _syncedRotation = rotation;
        }
    }

    /// <summary>After a step: the object takes the body's place.</summary>
    internal void PullFromBody()
    {
        if (_body == IntPtr.Zero || _isKinematic)
        {
            return;
        }

        Vector3 position;
        Quaternion rotation;
        PhysicsNative.rk_body_get_transform(_body, (float*)&position, (float*)&rotation);
        Transform.Position = position;
        Transform.Rotation = rotation;
        // Read back: a parent's transform may round the value, and the comparison before the next step must match.
        _syncedPosition = Transform.Position;
        _syncedRotation = Transform.Rotation;
    }
}
