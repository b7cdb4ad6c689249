namespace Rookery.Engine.Platform;

/// <summary>Sound output. Without a device every call is silent and succeeds.</summary>
public interface IAudio
{
    /// <summary>True when a sound device is open.</summary>
    bool HasDevice { get; }

    /// <summary>Loads a WAV or OGG file; null when it cannot be read.</summary>
    ISound? LoadSound(string path);
}
