namespace Rookery.Physics;

/// <summary>A component told when its object's collider starts and stops touching another.</summary>
public interface ICollisionHandler
{
    /// <summary>The object started touching <paramref name="collision"/>'s collider.</summary>
    void OnCollisionEnter(Collision collision);

    /// <summary>The object stopped touching it.</summary>
    void OnCollisionExit(Collision collision);
}
