namespace Rookery.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next fixed step (mass matters).</summary>
    Force = 0,

    /// <summary>An impulse in newton-seconds, at once (mass matters).</summary>
    Impulse = 1,

    /// <summary>A change of velocity, at once (mass ignored).</summary>
    VelocityChange = 2,

    /// <summary>An acceleration, acting over the next fixed step (mass ignored).</summary>
    Acceleration = 5,
}
