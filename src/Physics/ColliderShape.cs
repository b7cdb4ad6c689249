namespace Rookery.Physics;

/// <summary>The shape kinds the native world builds (the shim's numbering).</summary>
internal enum ColliderShape
{
    Box = 0,
    Sphere = 1,
    Capsule = 2,
    None = 3,
}
