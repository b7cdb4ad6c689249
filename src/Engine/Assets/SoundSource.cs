using Rookery.Engine.Platform;

namespace Rookery.Engine.Assets;

/// <summary>
/// Plays an audio clip on its object: play, stop, loop and volume. Without an audio device (or without
/// a backend) it keeps the same playing state in silence, timed by the clip's length on the game clock.
/// </summary>
public sealed class SoundSource : Behaviour
{
    private AudioClip? _clip;
    private ISound? _sound;
    private float _volume = 1f;
    private bool _playing;
    private double _played;

    /// <summary>The clip to play; changing it stops the current one.</summary>
    public AudioClip? Clip
    {
        get => _clip is { IsDestroyed: false } ? _clip : null;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }

            Stop();
            _sound?.Dispose();
            _sound = null;
            _clip = value;
        }
    }

    /// <summary>Volume 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_sound != null)
            {
                _sound.Volume = _volume;
            }
        }
    }

    /// <summary>Start again from the beginning when the end is reached.</summary>
    public bool Loop { get; set; }

    /// <summary>Play as soon as the component wakes.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a clip that does not loop.</summary>
    public bool IsPlaying => _playing && Clip != null;

    /// <summary>Starts the clip from the beginning; does nothing without a clip.</summary>
    public void Play()
    {
        var clip = Clip;
        if (clip == null)
        {
            return;
        }

        _sound ??= clip.CreateSound();
        if (_sound != null)
        {
            _sound.Volume = _volume;
            _sound.Loop = Loop;
            _sound.Play();
        }

        _playing = true;
        _played = 0;
    }

    /// <summary>Stops playing.</summary>
    public void Stop()
    {
        _sound?.Stop();
        _playing = false;
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (!_playing)
        {
            return;
        }

        var clip = Clip;
        if (clip == null)
        {
            // The clip was destroyed with its bundle: fall silent, keep nothing open.
            Stop();
            _sound?.Dispose();
            _sound = null;
            return;
        }

        _played += Time.DeltaTime;
        bool ended = _sound != null ? !_sound.IsPlaying : _played >= clip.Length;
        if (ended)
        {
            if (Loop)
            {
                Play();
            }
            else
            {
                _playing = false;
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        _sound?.Dispose();
        _sound = null;
    }
}
