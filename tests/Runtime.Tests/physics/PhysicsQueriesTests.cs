using System.Numerics;
using Rookery.Engine;
using Rookery.Physics;

namespace Rookery.Runtime.Tests.Physics;

/// <summary>Overlap, sweep and touch reports against known geometry, in a real Bullet world.</summary>
public sealed class PhysicsQueriesTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private static T Static<T>(string name, Vector3 position) where T : Collider, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<T>();
    }

    // Unit boxes at x = 0, 3 and 6 (half edge 0.5) and a sphere of radius 0.5 at (0, 3, 0).
    private void Row()
    {
        Static<BoxCollider>("a", Vector3.Zero);
        Static<BoxCollider>("b", new Vector3(3, 0, 0));
        Static<BoxCollider>("c", new Vector3(6, 0, 0));
        Static<SphereCollider>("ball", new Vector3(0, 3, 0));
        _world.Step(Dt);
    }

    public static TheoryData<Vector3, float, string[]> Spheres => new()
    {
        { new Vector3(1.5f, 0, 0), 1.05f, new[] { "a", "b" } },  // 0.45 .. 2.55 reaches the faces at 0.5 and 2.5
        { new Vector3(2, 0, 0), 0.6f, new[] { "b" } },             // 1.4 .. 2.6 reaches only b's face
        { new Vector3(1.5f, 0, 0), 0.8f, System.Array.Empty<string>() }, // 0.7 .. 2.3 misses both
        { new Vector3(6, 0, 0), 0.1f, new[] { "c" } },           // wholly inside
        { new Vector3(0, 1.5f, 0), 1.02f, new[] { "a", "ball" } }, // 0.48 .. 2.52 reaches the box top and the ball's bottom
        { new Vector3(0, 1.5f, 0), 0.98f, System.Array.Empty<string>() }, // 0.52 .. 2.48 reaches neither
        { new Vector3(3, 0, 0), 10f, new[] { "a", "b", "ball", "c" } },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void A_sphere_overlap_finds_what_it_reaches(Vector3 centre, float radius, string[] names)
    {
        Row();
        var found = PhysicsQueries.OverlapSphere(centre, radius).Select(c => c.SceneObject.Name).Order().ToArray();
        Assert.Equal(names, found);
    }

    [Fact]
    public void A_box_overlap_turns_with_its_rotation()
    {
        Row();
        // A thin flat box between a and b misses both; turned 90 degrees about z it stands up and still misses;
        // long along x it reaches both.
        Assert.Empty(PhysicsQueries.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(0.8f, 0.1f, 0.1f), Quaternion.Identity));
        Assert.Empty(PhysicsQueries.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(0.8f, 0.1f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)));
        var both = PhysicsQueries.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1.2f, 0.1f, 0.1f), Quaternion.Identity);
        Assert.Equal(new[] { "a", "b" }, both.Select(c => c.SceneObject.Name).Order());
        Assert.Empty(PhysicsQueries.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1.2f, 0.1f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)));
    }

    public static TheoryData<Vector3, float, Vector3, string?, float> Sweeps => new()
    {
        // Along x from -5 with radius 0.25: the sphere's front meets a's face at x = -0.5 when its centre is at -0.75.
        { new Vector3(-5, 0, 0), 0.25f, Vector3.UnitX, "a", 4.25f },
        // Above the boxes (their tops at 0.5), a sphere of 0.4 at y = 1 passes over a and b and c.
        { new Vector3(-5, 1, 0), 0.4f, Vector3.UnitX, null, 0 },
        // A bigger one at the same height touches a's top edge region: centre 0.6 above the top.
        { new Vector3(-5, 1, 0), 0.6f, Vector3.UnitX, "a", 0 },
        // Straight down onto the ball from y = 10: meets it when the centre is at 3 + 0.5 + 0.5 = 4.
        { new Vector3(0, 10, 0), 0.5f, -Vector3.UnitY, "ball", 6f },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void A_sphere_cast_reports_the_first_collider_and_how_far_the_centre_travelled(Vector3 origin, float radius, Vector3 direction, string? name, float distance)
    {
        Row();
        var hit = PhysicsQueries.SphereCast(origin, radius, direction, 20);
        Assert.Equal(name, hit?.Collider?.SceneObject.Name);
        if (hit != null && distance > 0)
        {
            Assert.Equal(distance, hit.Distance, 1);
        }

        // A cast too short to reach answers nothing.
        if (name != null)
        {
            Assert.Null(PhysicsQueries.SphereCast(origin, radius, direction, hit!.Distance * 0.8f));
        }
    }

    [Fact]
    public void A_collider_centre_offsets_its_shape_and_a_moved_static_collider_is_found_at_its_new_place()
    {
        var box = Static<BoxCollider>("offset", Vector3.Zero);
        box.Center = new Vector3(0, 5, 0);
        _world.Step(Dt);
        Assert.Equal("offset", PhysicsQueries.Raycast(new Vector3(0, 5, -10), Vector3.UnitZ, 20)?.Collider?.SceneObject.Name);
        Assert.Null(PhysicsQueries.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, 20));

        // Moved by code, without a step in between.
        box.Transform.Position = new Vector3(10, 0, 0);
        Assert.Null(PhysicsQueries.Raycast(new Vector3(0, 5, -10), Vector3.UnitZ, 20));
        var hit = PhysicsQueries.Raycast(new Vector3(10, 5, -10), Vector3.UnitZ, 20);
        Assert.NotNull(hit);
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_falling_body_tells_both_sides_when_it_lands_and_when_it_is_lifted_off()
    {
        var ground = Static<BoxCollider>("ground", Vector3.Zero);
        ground.Size = new Vector3(10, 1, 10);
        var ballObject = new SceneObject("ball");
        ballObject.Transform.Position = new Vector3(0, 2, 0);
        var ball = ballObject.AddComponent<SphereCollider>();
        var body = ballObject.AddComponent<Rigidbody>();
        var recorder = ballObject.AddComponent<CollisionRecorder>();
        var groundEvents = new List<string>();
        ground.OnCollisionEnter.AddListener(c => groundEvents.Add("enter " + c.SceneObject!.Name));
        ground.OnCollisionExit.AddListener(c => groundEvents.Add("exit " + c.SceneObject!.Name));

        // Free fall from a gap of 2 - 0.5 - 0.5 = 1: about 0.45 s, so within 40 steps; then it rests.
        for (int i = 0; i < 60; i++)
        {
            _world.Step(Dt);
        }

        Assert.Equal(new[] { "enter ground" }, recorder.Events);
        Assert.Equal(new[] { "enter ball" }, groundEvents);
        var landing = recorder.Collisions[0];
        Assert.Same(ground, landing.Collider);
        Assert.Null(landing.Rigidbody);
        // The normal points from the ground up at the ball; the point lies on the ground's top.
        Assert.True(landing.Normal.Y > 0.99f, landing.Normal.ToString());
        Assert.Equal(0.5f, landing.Point.Y, 1);

        body.IsKinematic = true;
        body.MovePosition(new Vector3(0, 5, 0));
        _world.Step(Dt);
        Assert.Equal(new[] { "enter ground", "exit ground" }, recorder.Events);
        Assert.Equal(new[] { "enter ball", "exit ball" }, groundEvents);
        Assert.Same(ball, ballObject.GetComponent<Collider>());
    }
}
