/*
 * Drives PhysicalEffect in a headless world with synthetic key presses and reads back the force,
 * velocity, pose and keyboard state that result. Each test builds its object through Make, which
 * runs one step before returning, and then presses keys and steps the world in 0.02 s frames. The
 * helpers share one backend and one world, and xUnit builds a new instance of the class for each
 * test, so no object or key press carries over.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Physics;
using Rookery.Runtime.Fx;

namespace Rookery.Runtime.Tests.Fx;

public sealed class PhysicalEffectTests : IDisposable
{
    private readonly HeadlessBackend _backend = new() { Width = 540, Height = 960 };
    private readonly World _world;

    public PhysicalEffectTests() => _world = new World(_backend);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With body set to false no Rigidbody is added and Body comes back null despite its
    /// non-nullable type, so such a caller must not use it.
    /// </summary>
    private (PhysicalEffect Effect, Rigidbody Body) Make(Vector3 min, Vector3 max, ForceMode mode, bool body = true)
    {
        var o = new SceneObject("piece");
        o.Transform.Position = new Vector3(0, 1, 0);
        o.Transform.EulerAngles = new Vector3(0, 30, 0);
        Rigidbody? rb = null;
        if (body)
        {
            rb = o.AddComponent<Rigidbody>();
            // Without gravity the velocity comes from the pushes alone and can be compared with
            // exact figures.
            rb.UseGravity = false;
        }

        var effect = o.AddComponent<PhysicalEffect>();
        effect.m_MinAddForce = min;
        effect.m_MaxAddForce = max;
        effect.m_ForceMode = mode;
        // A fixed seed gives the same draws on every run, which keeps the count of distinct forces
        // repeatable.
        effect.Random = new Random(3);
        _world.Step(0.02f);
        return (effect, rb!);
    }

    private void Tap(Key key)
    {
        // One press is followed by two steps, so a second Tap begins in a later frame instead of
        // merging with this one.
        _backend.SyntheticInput.Tap(key);
        _world.Step(0.02f);
        _world.Step(0.02f);
    }

    [Fact]
    public void Equal_bounds_give_the_same_push_on_every_press()
    {
        var force = new Vector3(1, 2, -3);
        var (effect, rb) = Make(force, force, ForceMode.VelocityChange);
        Tap(Key.Space);
        Assert.Equal(force, effect.LastForce);
        Tap(Key.Space);
        Assert.Equal(force, effect.LastForce);
        // VelocityChange adds the force straight to the velocity whatever the mass, so two pushes
        // of (1, 2, -3) must add up to (2, 4, -6).
        Assert.True(Vector3.Distance(force * 2, rb.Velocity) < 1e-4f, rb.Velocity.ToString());
    }

    [Fact]
    public void Each_axis_is_drawn_within_its_own_bounds()
    {
        var min = new Vector3(-1, 2, 5);
        // Z has equal bounds and must come out as exactly 5, while X and Y are free to vary.
        var max = new Vector3(1, 4, 5);
        var (effect, _) = Make(min, max, ForceMode.Impulse);
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            Tap(Key.Space);
            var f = effect.LastForce;
            Assert.InRange(f.X, min.X, max.X);
            Assert.InRange(f.Y, min.Y, max.Y);
            Assert.Equal(5f, f.Z);
            seen.Add(f);
        }

        // A force drawn once and reused would leave a single entry in the set after ten presses.
        Assert.True(seen.Count > 5);
    }

    [Fact]
    public void The_I_key_puts_the_object_back_and_leaves_the_velocity_alone()
    {
        var (_, rb) = Make(Vector3.Zero, Vector3.Zero, ForceMode.Force);
        rb.Velocity = new Vector3(3, 0, 0);
        rb.Transform.EulerAngles = new Vector3(0, 90, 0);
        for (int i = 0; i < 10; i++)
        {
            _world.Step(0.02f);
        }

        // Ten steps of 0.02 s at 3 units per second carry the body about 0.6 along X, enough to
        // show that it left its start.
        Assert.True(rb.Transform.Position.X > 0.5f);
        _backend.SyntheticInput.Tap(Key.I);
        _world.Step(0.02f);
        // The velocity is still 3, so moving the body after the reset within this step would leave
        // it 0.06 away; the tolerance therefore also fixes the order of the two.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), rb.Transform.Position) < 1e-4f, rb.Transform.Position.ToString());
        Assert.Equal(30f, rb.Transform.EulerAngles.Y, 2);
        Assert.Equal(3f, rb.Velocity.X, 3);
    }

    [Fact]
    public void While_active_it_takes_the_keyboard_and_gives_it_back_when_switched_off()
    {
        var (effect, _) = Make(Vector3.Zero, Vector3.Zero, ForceMode.Force);
        Assert.True(_world.Keyboard.IsTaken);
        effect.Enabled = false;
        Assert.False(_world.Keyboard.IsTaken);
        effect.Enabled = true;
        Assert.True(_world.Keyboard.IsTaken);
        EngineObject.Destroy(effect.SceneObject);
        // The keyboard is checked only after a step, which gives the requested destruction time to
        // be carried out.
        _world.Step(0.02f);
        Assert.False(_world.Keyboard.IsTaken);
    }

    [Fact]
    public void Without_a_rigid_body_the_space_bar_fails()
    {
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t)
        {
            if (t is LogType.Error or LogType.Exception)
            {
                errors.Add(m);
            }
        }

        // The failure is expected as a log entry and not as an exception out of Step. The event is
        // static, so the handler has to come off even when the test fails.
        Log.MessageReceived += OnLog;
        try
        {
            Make(Vector3.One, Vector3.One, ForceMode.Force, body: false);
            Tap(Key.Space);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }

        Assert.Contains(errors, e => e.Contains("needs a Rigidbody"));
    }
}
