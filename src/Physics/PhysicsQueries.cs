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
}
