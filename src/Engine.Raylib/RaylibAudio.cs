using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using RL = Raylib_cs.Raylib;

namespace Rookery.Engine.Raylib;

/// <summary>
/// Sound through raylib's device, opened on the first load. When no device opens the game stays silent:
/// sounds still load and keep their state (as headless sounds) instead of failing.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly HashSet<RaylibSound> _sounds = [];
    private bool _tried;

    internal RaylibAudio()
    {
    }

    /// <inheritdoc/>
    public bool HasDevice { get; private set; }

    /// <summary>True once opening the device was tried.</summary>
    public bool DeviceTried => _tried;

    /// <inheritdoc/>
    public ISound? LoadSound(string path)
    {
        // Read the header first: a file that is not WAV/OGG is refused the same way with or without a device.
        var silent = HeadlessSound.Load(path);
        if (silent == null) return null;
        EnsureDevice();
        if (!HasDevice) return silent;
        using var native = new NativeUtf8(path);
        Raylib_cs.Sound sound;
        unsafe
        {
            sound = RL.LoadSound(native.Pointer);
        }
        if (sound.FrameCount == 0) return null;
        var result = new RaylibSound(sound, this);
        _sounds.Add(result);
        return result;
    }

    /// <summary>Opens the device once; failure leaves <see cref="HasDevice"/> false.</summary>
    public void EnsureDevice()
    {
        if (_tried) return;
        _tried = true;
        try
        {
            RL.InitAudioDevice();
            HasDevice = RL.IsAudioDeviceReady();
        }
        catch (DllNotFoundException)
        {
            HasDevice = false;
        }
    }

    /// <summary>Unloads every sound and closes the device.</summary>
    public void Dispose()
    {
        foreach (var sound in _sounds.ToList()) sound.Dispose();
        if (HasDevice) RL.CloseAudioDevice();
        HasDevice = false;
        _tried = false;
    }

    internal void Release(RaylibSound sound)
    {
        if (_sounds.Remove(sound) && HasDevice) RL.UnloadSound(sound.Native);
    }
}
