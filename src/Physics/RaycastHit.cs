using System.Numerics;

namespace Rookery.Physics;

/// <summary>Where a ray met a collider.</summary>
public sealed record RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider? Collider, Rigidbody? Rigidbody);
