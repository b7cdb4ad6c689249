using System.Numerics;

namespace Rookery.Physics;

/// <summary>A sphere collider, centred on its object; the largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in local units.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override (ColliderShape Shape, Vector3 Size) Describe()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return (ColliderShape.Sphere, new Vector3(Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 0, 0));
    }
}
