using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Platform;
using Rookery.Physics;

namespace Rookery.Runtime.Fx;

/// <summary>
/// A test piece for physics effects: the I key puts the object back where it started, the space bar pushes its
/// rigid body with a random force between the per-axis bounds. While it is active the space bar is its own, so
/// the game's restart key stays quiet.
/// </summary>
public sealed class PhysicalEffect : Behaviour
{
    /// <summary>Lower bound of the random force, per axis.</summary>
    public Vector3 m_MinAddForce;

    /// <summary>Upper bound of the random force, per axis.</summary>
    public Vector3 m_MaxAddForce;

    /// <summary>How the force is applied.</summary>
    public ForceMode m_ForceMode = ForceMode.Force;

    private Rigidbody? m_Rigidbody;
    private Vector3 m_InitPos;
    private Vector3 m_InitRotation;

    /// <summary>Source of the random forces; tests pass a seeded one.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>The force of the last press of the space bar.</summary>
    public Vector3 LastForce { get; private set; }

    /// <inheritdoc />
    protected override void OnEnable() => SceneObject.World.Keyboard.Take(this);

    /// <inheritdoc />
    protected override void OnDisable() => SceneObject.World.Keyboard.Release(this);

    /// <inheritdoc />
    protected override void Start()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        m_InitPos = Transform.Position;
        m_InitRotation = Transform.EulerAngles;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.I))
        {
            Transform.Position = m_InitPos;
            Transform.EulerAngles = m_InitRotation;
        }

        if (Input.GetKeyDown(Key.Space))
        {
            var body = m_Rigidbody ?? throw new InvalidOperationException($"PhysicalEffect on {SceneObject.Name} needs a Rigidbody");
            float x = Between(m_MinAddForce.X, m_MaxAddForce.X);
            float y = Between(m_MinAddForce.Y, m_MaxAddForce.Y);
            float z = Between(m_MinAddForce.Z, m_MaxAddForce.Z);
            LastForce = new Vector3(x, y, z);
            body.AddForce(LastForce, m_ForceMode);
        }
    }

    // Both ends included: a step of 2^-24 over [0, 1], the top end one of the values.
    private float Between(float min, float max)
    {
        const int steps = 1 << 24;
        float t = Random.Next(0, steps + 1) / (float)steps;
        return min + t * (max - min);
    }
}
