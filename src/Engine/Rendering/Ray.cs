using System.Numerics;

namespace Rookery.Engine.Rendering;

/// <summary>A half-line in world space: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance to the plane through <paramref name="point"/> with unit <paramref name="normal"/>; false when parallel or behind.</summary>
    public bool IntersectPlane(Vector3 point, Vector3 normal, out float distance)
    {
        float facing = Vector3.Dot(Direction, normal);
        distance = 0;
        // Edge-on planes come out of rotations with rounding error: treat nearly parallel as parallel.
        if (MathF.Abs(facing) < 1e-4f)
        {
            return false;
        }

        distance = Vector3.Dot(point - Origin, normal) / facing;
        return distance >= 0;
    }
}
