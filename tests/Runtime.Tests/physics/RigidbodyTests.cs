/*
 * Checks rigid body motion and ray casts by stepping a real physics world and comparing the
 * outcome with hand-computed values. xUnit builds a new instance for each test case, so each one
 * gets its own World and disposes it afterwards. Most tests create an object through Body, act on
 * it, call Step with the fixed Dt and compare with AssertNear. Forces and transform changes are
 * set before the step that is expected to show them.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Physics;

namespace Rookery.Runtime.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Gravity is off by default and the mass is 2 rather than 1, so a result that forgets to
    /// divide by mass, or divides when it should not, shows up as a factor of two.
    /// </summary>
    private Rigidbody Body(Vector3 position, float mass = 2f, bool gravity = false)
    {
        var o = new SceneObject("body");
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        rb.AngularDrag = 0;
        return rb;
    }

    // Bullet integrates semi-implicitly: v1 = v0 + dv, x1 = x0 + v1 dt. Mass 2, vector (10, -4, 6).
    public static TheoryData<ForceMode, float> Modes => new()
    {
        { ForceMode.Force, Dt / 2f },       // dv = F dt / m
        { ForceMode.Acceleration, Dt },     // dv = a dt
        { ForceMode.Impulse, 1f / 2f },     // dv = J / m
        { ForceMode.VelocityChange, 1f },   // dv = v
    };

    /// <summary>
    /// Worked case for Force: dv = (10, -4, 6) * 0.02 / 2 = (0.1, -0.04, 0.06), and x goes from 1
    /// to 1 + 0.1 * 0.02 = 1.002. The position check uses the new velocity, which is what tells
    /// semi-implicit integration from explicit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void One_step_of_each_force_mode_matches_the_analytic_result(ForceMode mode, float dvPerUnit)
    {
        var start = new Vector3(1, 2, 3);
        var rb = Body(start);
        var vector = new Vector3(10, -4, 6);
        rb.AddForce(vector, mode);
        _world.Step(Dt);

        var dv = vector * dvPerUnit;
        AssertNear(dv, rb.Velocity);
        AssertNear(start + dv * Dt, rb.Transform.Position);
    }

    [Theory]
    [InlineData(ForceMode.Force)]
    [InlineData(ForceMode.Acceleration)]
    public void A_continuous_force_acts_for_one_step_only(ForceMode mode)
    {
        var rb = Body(Vector3.Zero);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        _world.Step(Dt);
        var after = rb.Velocity;
        _world.Step(Dt);
        // With Force the first step gives 0.1; a force that was not cleared would give 0.2 here.
        AssertNear(after, rb.Velocity);
    }

    [Fact]
    public void Gravity_pulls_a_body_that_uses_it_and_not_one_that_does_not()
    {
        var falling = Body(new Vector3(0, 10, 0), gravity: true);
        var floating = Body(new Vector3(5, 10, 0), gravity: false);
        _world.Step(Dt);
        AssertNear(new Vector3(0, -9.81f * Dt, 0), falling.Velocity);
        // One step gives v = -0.1962 and y = 10 - 0.003924. Explicit integration would leave y at
        // 10, which is outside the tolerance.
        AssertNear(new Vector3(0, 10 - 9.81f * Dt * Dt, 0), falling.Transform.Position);
        AssertNear(new Vector3(5, 10, 0), floating.Transform.Position);
    }

    [Fact]
    public void Drag_damps_the_velocity_by_bullets_rule()
    {
        var rb = Body(Vector3.Zero);
        rb.Drag = 0.5f;
        rb.AddForce(new Vector3(10, 0, 0), ForceMode.VelocityChange);
        _world.Step(Dt);
        // The rule is v * (1 - drag)^dt, and with a drag of 0.5 the base is also 0.5. That gives
        // about 9.862, while a linear v * (1 - drag * dt) would give 9.9 and fail.
        Assert.Equal(10f * MathF.Pow(0.5f, Dt), rb.Velocity.X, 3);
        Assert.True(rb.Velocity.X < 10f);
    }

    [Fact]
    public void A_box_falls_onto_a_static_collider_and_rests_on_it()
    {
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var rb = Body(new Vector3(0, 3, 0), mass: 1, gravity: true);
        // 150 steps are 3 s. The gap of 2 takes about 0.64 s to fall, and the rest is time to
        // settle.
        for (int i = 0; i < 150; i++)
        {
            _world.Step(Dt);
        }

        // The ground's top is at 0.5 and the box is 1 high.
        Assert.InRange(rb.Transform.Position.Y, 0.95f, 1.05f);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_and_follows_its_transform()
    {
        var rb = Body(Vector3.Zero, gravity: true);
        rb.IsKinematic = true;
        // On a dynamic body of mass 2 this impulse would give a speed of 50 and move it by 1 in
        // one step.
        rb.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        _world.Step(Dt);
        AssertNear(Vector3.Zero, rb.Transform.Position);
        rb.Transform.Position = new Vector3(0, 4, 0);
        _world.Step(Dt);
        AssertNear(new Vector3(0, 4, 0), rb.Transform.Position);
    }

    [Fact]
    public void Moving_the_object_by_code_moves_the_body_and_keeps_its_velocity()
    {
        var rb = Body(Vector3.Zero);
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        _world.Step(Dt);
        rb.Transform.Position = new Vector3(0, 7, 0);
        _world.Step(Dt);
        // The move replaces the x of 0.02 gained in the first step, so only the second step's
        // travel remains; adding both would give 0.04.
        AssertNear(new Vector3(Dt, 7, 0), rb.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), rb.Velocity);
    }

    [Fact]
    public void A_ray_finds_the_nearest_collider_or_nothing()
    {
        var ground = new SceneObject("ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 1, 10);
        _world.Step(Dt);

        var hit = PhysicsWorld.For(_world).Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100);
        Assert.NotNull(hit);
        Assert.Same(box, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        AssertNear(Vector3.UnitY, hit.Normal);
        Assert.Null(PhysicsWorld.For(_world).Raycast(new Vector3(0, 5, 0), Vector3.UnitY, 100));
        // This ray ends at y = 1, half a unit above the box's top.
        Assert.Null(PhysicsWorld.For(_world).Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 4));
    }

    [Fact]
    public void A_destroyed_body_leaves_the_world()
    {
        var rb = Body(Vector3.Zero);
        _world.Step(Dt);
        var physics = PhysicsWorld.For(_world);
        // The object has a collider and a Rigidbody, yet counts as one body.
        Assert.Equal(1, physics.BodyCount);
        EngineObject.Destroy(rb.SceneObject);
        // The count is read only after another step, so removal need not happen inside Destroy.
        _world.Step(Dt);
        Assert.Equal(0, physics.BodyCount);
    }

    [Fact]
    public void Mass_must_be_above_zero()
    {
        var rb = Body(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0);
    }

    /// <summary>
    /// Compares the length of the difference, not each component; a NaN fails too, because its
    /// comparison is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
