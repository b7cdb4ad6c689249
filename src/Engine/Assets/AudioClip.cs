using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Assets;

/// <summary>A WAV or OGG sound; each <see cref="SoundSource"/> playing it opens its own voice through the backend's audio.</summary>
public sealed class AudioClip : Asset
{
    private readonly byte[] _bytes;
    private string? _file;

    /// <summary>Wraps WAV or OGG bytes; throws <see cref="FormatException"/> when they are neither.</summary>
    public AudioClip(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
        Length = HeadlessSound.ReadDuration(bytes) ?? throw new FormatException($"audio clip '{name}' is neither WAV nor OGG");
        Extension = bytes.AsSpan().StartsWith("OggS"u8) ? ".ogg" : ".wav";
    }

    /// <summary>Length in seconds.</summary>
    public double Length { get; }

    /// <summary>".wav" or ".ogg".</summary>
    public string Extension { get; }

    /// <summary>The sound bytes.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes;

    /// <summary>Opens a voice through the backend; null without a backend, when destroyed, or when the backend cannot read it.</summary>
    public ISound? CreateSound()
    {
        if (IsDestroyed || !World.HasCurrent || World.Current.Backend is not { } backend)
        {
            return null;
        }

        _file ??= AssetCacheFile.Get(_bytes, Extension);
        return backend.Audio.LoadSound(_file);
    }
}
