using System.Buffers.Binary;

namespace Rookery.Engine.Platform.Headless;

/// <summary>A sound that keeps its playing state and position without a device; it ends when its time runs out.</summary>
public sealed class HeadlessSound : ISound
{
    private float _volume = 1f;

    /// <summary>Makes a silent sound that lasts the given number of seconds.</summary>
    public HeadlessSound(string path, double duration)
    {
        Path = path;
        Duration = Math.Max(0, duration);
    }

    /// <summary>The file the sound came from.</summary>
    public string Path { get; }

    /// <summary>Length in seconds, read from the file's header.</summary>
    public double Duration { get; }

    /// <summary>Seconds played since the last <see cref="Play"/>.</summary>
    public double Position { get; private set; }

    /// <summary>How many times <see cref="Play"/> was called.</summary>
    public int PlayCount { get; private set; }

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <inheritdoc/>
    public bool IsPlaying { get; private set; }

    /// <inheritdoc/>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <inheritdoc/>
    public bool Loop { get; set; }

    /// <inheritdoc/>
    public void Play()
    {
        if (IsDisposed) return;
        Position = 0;
        IsPlaying = true;
        PlayCount++;
    }

    /// <inheritdoc/>
    public void Stop() => IsPlaying = false;

    /// <summary>Moves the play position on; the sound stops when it reaches its end.</summary>
    public void Advance(double seconds)
    {
        if (!IsPlaying || seconds <= 0) return;
        Position = Math.Min(Duration, Position + seconds);
        if (Position >= Duration) IsPlaying = false;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        IsPlaying = false;
        IsDisposed = true;
    }

    /// <summary>Reads a WAV or OGG (Vorbis or Opus) file's length; null when it is neither or cannot be read.</summary>
    public static HeadlessSound? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        double? duration = ReadDuration(bytes);
        return duration is { } d ? new HeadlessSound(path, d) : null;
    }

    /// <summary>A WAV or OGG stream's length in seconds; null when the bytes are neither.</summary>
    public static double? ReadDuration(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            return WavDuration(bytes);
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
            return OggDuration(bytes);
        return null;
    }

    private static double? WavDuration(ReadOnlySpan<byte> bytes)
    {
        int byteRate = 0;
        for (int pos = 12; pos + 8 <= bytes.Length;)
        {
            ReadOnlySpan<byte> id = bytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            if (id.SequenceEqual("fmt "u8) && size >= 16 && pos + 24 <= bytes.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(pos + 16)..]);
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate <= 0) return null;
                // A streamed WAV may leave the size unset or too large: trust the bytes present.
                long present = Math.Min(size, bytes.Length - (pos + 8L));
                return (double)present / byteRate;
            }
            // Chunks are padded to even sizes.
            pos += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - 16);
        }
        return null;
    }

    private static double? OggDuration(ReadOnlySpan<byte> bytes)
    {
        // The first page holds the codec's identification header; the last page's granule position counts samples.
        if (bytes.Length < 28) return null;
        int segments = bytes[26];
        int body = 27 + segments;
        if (body + 19 > bytes.Length) return null;
        ReadOnlySpan<byte> packet = bytes[body..];
        int rate;
        long preSkip = 0;
        if (packet[0] == 1 && packet.Slice(1, 6).SequenceEqual("vorbis"u8) && packet.Length >= 16)
            rate = BinaryPrimitives.ReadInt32LittleEndian(packet[12..]);
        else if (packet[..8].SequenceEqual("OpusHead"u8))
        {
            rate = 48000;
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(packet[10..]);
        }
        else return null;
        if (rate <= 0) return null;

        for (int pos = bytes.Length - 14; pos >= 0; pos--)
        {
            if (bytes[pos] == (byte)'O' && bytes.Slice(pos, 4).SequenceEqual("OggS"u8))
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(bytes[(pos + 6)..]);
                if (granule < 0) continue;
                return Math.Max(0, granule - preSkip) / (double)rate;
            }
        }
        return null;
    }
}
