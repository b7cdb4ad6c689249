namespace Rookery.Engine.Platform.Headless;

/// <summary>Audio without a device: sounds load from real files, keep their state and advance with <see cref="Advance"/>.</summary>
public sealed class HeadlessAudio : IAudio
{
    private readonly List<HeadlessSound> _sounds = [];

    /// <inheritdoc/>
    public bool HasDevice => false;

    /// <summary>Sounds loaded and not yet disposed.</summary>
    public IReadOnlyList<HeadlessSound> Sounds
    {
        get
        {
            _sounds.RemoveAll(s => s.IsDisposed);
            return _sounds;
        }
    }

    /// <inheritdoc/>
    public ISound? LoadSound(string path)
    {
        var sound = HeadlessSound.Load(path);
        if (sound != null) _sounds.Add(sound);
        return sound;
    }

    /// <summary>Moves every playing sound on by the given game time.</summary>
    public void Advance(double seconds)
    {
        foreach (var sound in Sounds) sound.Advance(seconds);
    }
}
