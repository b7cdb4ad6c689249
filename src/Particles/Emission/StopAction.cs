namespace Rookery.Particles.Emission;

/// <summary>What happens when a system has stopped and its last particle has died.</summary>
public enum StopAction
{
    /// <summary>Nothing.</summary>
    None,

    /// <summary>The object is switched off.</summary>
    Disable,

    /// <summary>The object is destroyed.</summary>
    Destroy,

    /// <summary>Every component of the object with an OnParticleSystemStopped method hears of it.</summary>
    Callback,
}
