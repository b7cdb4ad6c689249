namespace Rookery.Engine;

/// <summary>Which per-frame moments a behaviour type overrides, so the loop skips the others.</summary>
[Flags]
internal enum FrameHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}
