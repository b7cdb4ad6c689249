/*
 * Wraps one raylib sound and reaches the device only while the sound is undisposed and its audio
 * object has a device; otherwise playing and stopping do nothing.
 */
using Raylib_cs;
using Rookery.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Rookery.Engine.Raylib;

/// <summary>A sound loaded into the audio device.</summary>
public sealed class RaylibSound : ISound
{
    private readonly RaylibAudio _audio;
    private float _volume = 1f;
    private bool _disposed;

    internal RaylibSound(Sound sound, RaylibAudio audio)
    {
        Native = sound;
        _audio = audio;
    }

    internal Sound Native { get; }

    /// <inheritdoc/>
    public bool IsPlaying => !_disposed && _audio.HasDevice && RL.IsSoundPlaying(Native);

    /// <inheritdoc/>
    public float Volume
    {
        get => _volume;
        set
        {
            // Math.Clamp lets NaN through, so it is turned into silence first. The value is stored
            // even without a device, so the getter still reports it.
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (!_disposed && _audio.HasDevice) RL.SetSoundVolume(Native, _volume);
        }
    }

    /// <inheritdoc/>
    public bool Loop { get; set; }

    /// <inheritdoc/>
    public void Play()
    {
        if (!_disposed && _audio.HasDevice) RL.PlaySound(Native);
    }

    /// <inheritdoc/>
    public void Stop()
    {
        if (!_disposed && _audio.HasDevice) RL.StopSound(Native);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed) return;
        // Set before Release, so a repeated Dispose returns early and the sound is released once.
        _disposed = true;
        _audio.Release(this);
    }
}
