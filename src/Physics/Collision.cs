using System.Numerics;
using Rookery.Engine;

namespace Rookery.Physics;

/// <summary>
/// One side's view of a touch: the other collider, its rigid body and object, and (on enter) the deepest contact
/// point with the normal pointing from the other towards this one; on exit the point and normal are zero.
/// </summary>
public sealed record Collision(Collider? Collider, Rigidbody? Rigidbody, SceneObject? SceneObject, Vector3 Point, Vector3 Normal);
