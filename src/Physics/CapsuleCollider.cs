using System.Numerics;

namespace Rookery.Physics;

/// <summary>A capsule collider standing along its object's y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius in local units.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Total height, end caps included, in local units.</summary>
    public float Height { get; set; } = 2f;

    internal override (ColliderShape Shape, Vector3 Size) Describe()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return (ColliderShape.Capsule, new Vector3(Radius * MathF.Max(s.X, s.Z), Height * s.Y, 0));
    }
}
