namespace Rookery.Engine.Platform;

/// <summary>A playable sound.</summary>
public interface ISound : IDisposable
{
    /// <summary>Starts playing from the beginning.</summary>
    void Play();

    /// <summary>Stops playing.</summary>
    void Stop();

    /// <summary>True while playing.</summary>
    bool IsPlaying { get; }

    /// <summary>Volume 0..1.</summary>
    float Volume { get; set; }

    /// <summary>Restart when the end is reached (the engine's sound source calls <see cref="Play"/> again).</summary>
    bool Loop { get; set; }
}
