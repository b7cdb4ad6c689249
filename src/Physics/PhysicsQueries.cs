using System.Numerics;
using Rookery.Engine;

namespace Rookery.Physics;

/// <summary>The current world's physics settings and queries, as statics for scripts.</summary>
public static class PhysicsQueries
{
    /// <summary>Gravity of the current world.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.For(World.Current).Gravity;
        set => PhysicsWorld.For(World.Current).Gravity = value;
    }

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/>, or nil.</summary>
    public static RaycastHit? Raycast(Vector3 origin, Vector3 direction, float maxDistance) =>
        PhysicsWorld.For(World.Current).Raycast(origin, direction, maxDistance);

    /// <summary>The colliders touching or inside a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 centre, float radius) => PhysicsWorld.For(World.Current).OverlapSphere(centre, radius);

    /// <summary>The colliders touching or inside a box of half edge lengths <paramref name="halfExtents"/>, turned by <paramref name="rotation"/>.</summary>
    public static Collider[] OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation) =>
        PhysicsWorld.For(World.Current).OverlapBox(centre, halfExtents, rotation);

    /// <summary>The first collider a sphere of <paramref name="radius"/> meets moving along a direction within a distance, or nil.</summary>
    public static RaycastHit? SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance) =>
        PhysicsWorld.For(World.Current).SphereCast(origin, radius, direction, maxDistance);
}
