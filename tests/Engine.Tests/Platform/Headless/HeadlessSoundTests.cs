/*
 * Checks that headless audio reads real durations from WAV and Ogg files and plays them on a clock
 * moved by hand. LoadSound registers a sound with its HeadlessAudio, Advance moves the playing
 * sounds on, and Dispose removes the sound again. The sound files are built in memory by the
 * helpers at the end of the class, so no binary samples are needed.
 */
using System.Buffers.Binary;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Tests.Platform.Headless;

public sealed class HeadlessSoundTests
{
    [Fact]
    public void WavPlaysForItsLengthThenStops()
    {
        string path = Temp(Wav(rate: 8000, channels: 2, frames: 4000)); // 0.5 s
        try
        {
            var audio = new HeadlessAudio();
            var sound = (HeadlessSound)audio.LoadSound(path)!;
            Assert.False(audio.HasDevice);
            Assert.Equal(0.5, sound.Duration, 6);
            sound.Play();
            audio.Advance(0.3);
            Assert.True(sound.IsPlaying);
            Assert.Equal(0.3, sound.Position, 6);
            // The clock would now stand at 0.6 s, past the length of 0.5 s, so the sound stops by
            // itself.
            audio.Advance(0.3);
            Assert.False(sound.IsPlaying);
            sound.Play(); // the engine's looping restarts it
            // Playing again starts from position 0, and PlayCount keeps counting across restarts.
            Assert.Equal((true, 0.0, 2), (sound.IsPlaying, sound.Position, sound.PlayCount));
            sound.Dispose();
            Assert.Empty(audio.Sounds);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(2.0f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void VolumeStaysInRange(float set, float expected)
    {
        // Values are clamped to 0 to 1, and NaN becomes 0, so it is never passed on as a volume.
        var sound = new HeadlessSound("x.wav", 1) { Volume = set };
        Assert.Equal(expected, sound.Volume);
    }

    /// <summary>
    /// The length is the granule position of the last page divided by the rate. Vorbis gives 88200
    /// / 44100 = 2.0; Opus first subtracts the pre-skip, so (48312 - 312) / 48000 = 1.0.
    /// </summary>
    [Theory]
    [InlineData("vorbis", 44100, 88200, 0, 2.0)]
    [InlineData("opus", 48000, 48000 + 312, 312, 1.0)]
    public void OggLengthComesFromTheLastPage(string codec, int rate, long granule, int preSkip, double seconds)
    {
        // Just enough of each identification header to be recognised. In the Opus one the pre-skip
        // is stored low byte first, and 0x80, 0xBB, 0, 0 is the rate 48000.
        byte[] header = codec == "vorbis"
            ? [1, .. "vorbis"u8, 0, 0, 0, 0, 2, .. LittleEndian(rate), 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1]
            : [.. "OpusHead"u8, 1, 2, (byte)preSkip, (byte)(preSkip >> 8), 0x80, 0xBB, 0, 0, 0, 0, 0];
        // The header page has granule 0, so a reader that stopped at the first page would get a
        // length of 0.
        byte[] ogg = [.. Page(0, header), .. Page(granule, [0, 0, 0])];
        Assert.Equal(seconds, HeadlessSound.ReadDuration(ogg)!.Value, 6);
    }

    [Fact]
    public void FilesThatAreNotSoundsGiveNull()
    {
        // A RIFF container that is not WAVE, an Ogg file that ends after its signature, and an MP3
        // all have to give null instead of throwing.
        Assert.Null(HeadlessSound.ReadDuration("RIFF....AVI LIST"u8));
        Assert.Null(HeadlessSound.ReadDuration("OggS"u8));
        Assert.Null(HeadlessSound.ReadDuration("ID3 mp3 data"u8));
        Assert.Null(new HeadlessAudio().LoadSound(Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.wav")));
    }

    /// <summary>
    /// Builds an Ogg page of a 27-byte header, a table with one segment, and the packet. The
    /// granule is a 64-bit value at offset 6. One length byte describes the packet, so it has to
    /// stay under 255 bytes; the other header fields, checksum included, remain zero.
    /// </summary>
    private static byte[] Page(long granule, byte[] packet)
    {
        var page = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }

    private static byte[] LittleEndian(int v) => [(byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24)];

    /// <summary>
    /// Builds a silent 16-bit PCM file: a 44-byte header, then two zero bytes per sample. For 4000
    /// stereo frames the data takes 4000 * 2 * 2 = 16000 bytes.
    /// </summary>
    private static byte[] Wav(int rate, int channels, int frames)
    {
        int data = frames * channels * 2;
        var wav = new byte[44 + data];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out the 8 bytes of the tag and of the size itself: 44 - 8 = 36,
        // plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        // Bytes per second, then bytes per frame, then bits per sample; for 8000 Hz stereo these
        // are 32000, 4 and 16.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), data);
        return wav;
    }

    /// <summary>
    /// The GUID keeps parallel runs from sharing a file. The caller owns the file and has to delete
    /// it.
    /// </summary>
    private static string Temp(byte[] bytes)
    {
        string path = Path.Combine(Path.GetTempPath(), $"rookery-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
