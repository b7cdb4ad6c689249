using System.Numerics;

namespace Rookery.Physics;

/// <summary>A box collider, centred on its object.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override (ColliderShape Shape, Vector3 Size) Describe() => (ColliderShape.Box, Size * Transform.LossyScale / 2f);
}
