/*
 * Checks that ToneCompiler renders JSON voices and notes to 16-bit WAV bytes, reports bad sources
 * by file name, and stages an asset folder with clips in place of tone sources. Sound tests pass
 * parsed JSON through the Render helper and look at the decoded samples; error tests go through a
 * real file, because the message must name it.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Rookery.Engine.Assets;
using Rookery.Tools.Build;

namespace Rookery.Tools.Tests.Build;

public sealed class ToneCompilerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tones").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private static byte[] Render(string json) => ToneCompiler.Render(JsonDocument.Parse(json).RootElement);

    /// <summary>
    /// Relies on a 44-byte header with sample data running to the end of the array, two
    /// little-endian bytes for each sample.
    /// </summary>
    private static short[] Samples(byte[] wav)
    {
        var data = wav.AsSpan(44);
        var samples = new short[data.Length / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
        }

        return samples;
    }

    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C5", 523.25)]
    [InlineData("F#3", 185.0)]
    [InlineData("Bb2", 116.54)]
    public void ANoteRendersAsAWavOfItsPitchAndLength(string pitch, double hz)
    {
        // The two dollar signs leave single braces as JSON and fill in only the doubled ones.
        var wav = Render($$"""{ "sampleRate": 16000, "bpm": 60, "voices": [ { "wave": "sine", "notes": "{{pitch}}:2 R:1" } ] }""");
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        // In this WAV header the sample rate stands at byte 24 and the bits per sample at byte 34.
        Assert.Equal(16000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        var samples = Samples(wav);
        Assert.Equal(3 * 16000, samples.Length); // two beats of the note and one of rest at 60 bpm
        Assert.Equal(3.0, new AudioClip("note", wav).Length, 3);

        // Rising zero crossings in the held second of the note count its frequency.
        int crossings = 0;
        // Samples 4000 to 19999 span exactly one second inside the two-second note, so the number
        // of crossings is the pitch in hertz, give or take a part cycle at the ends.
        for (int i = 4000; i < 20000; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                crossings++;
            }
        }

        Assert.InRange(crossings, hz - 2, hz + 2);
        // The note ends at sample 32000. The next 100 samples, about 6 ms, are left unchecked;
        // after them the rest must be exactly zero.
        Assert.All(samples[32100..], s => Assert.Equal(0, s));
    }

    [Fact]
    public void VoicesMixWithoutClippingAndTheSameSourceGivesTheSameBytes()
    {
        const string source = """{ "gain": 0.9, "voices": [ { "wave": "square", "volume": 1, "notes": "C4 E4" }, { "wave": "noise", "volume": 1, "notes": "R:0.5 G4:1.5" }, { "wave": "saw", "notes": "C3:3" } ] }""";
        var wav = Render(source);
        // The source includes a noise voice, so noise too must come out the same on each render.
        Assert.Equal(wav, Render(source));
        // Widened to int first, because Math.Abs throws on the lowest short.
        var peak = Samples(wav).Max(s => Math.Abs((int)s));
        // The range is 27851 to 29491: the peak must come close to the gain of 0.9 without passing
        // it, even with three voices sounding together.
        Assert.InRange(peak, (int)(0.85 * short.MaxValue), (int)(0.9 * short.MaxValue) + 1);
    }

    /// <summary>
    /// The length limit counts time, not beats: at 1 bpm a beat lasts 60 s, so three beats give the
    /// 180 s in the message.
    /// </summary>
    [Theory]
    [InlineData("""{ "voices": [ { "notes": "H4" } ] }""", "bad pitch 'H4'")]
    [InlineData("""{ "voices": [ { "wave": "organ", "notes": "C4" } ] }""", "unknown wave 'organ'")]
    [InlineData("""{ "voices": [ { "notes": "C4:0" } ] }""", "bad note 'C4:0'")]
    [InlineData("""{ "bpm": 1, "voices": [ { "notes": "C4:3" } ] }""", "would last 180 s")]
    [InlineData("""{ "voices": [] }""", "no voices")]
    [InlineData("""{ "sampleRate": 200, "voices": [ { "notes": "C4" } ] }""", "sampleRate must be")]
    public void AMalformedSourceFailsTheBuildNamingTheFile(string json, string message)
    {
        var file = Path.Combine(_root, "bad.tones.json");
        File.WriteAllText(file, json);
        var e = Assert.Throws<InvalidDataException>(() => ToneCompiler.Render(file));
        Assert.Contains("bad.tones.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void StagingReplacesSourcesWithClipsAndCopiesTheRest()
    {
        var assets = Path.Combine(_root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "sound"));
        File.WriteAllText(Path.Combine(assets, "sound", "beep.tones.json"), """{ "voices": [ { "notes": "A5:0.25" } ] }""");
        File.WriteAllText(Path.Combine(assets, "sound", "Sound.prefab.json"), "{}");
        // A missing asset folder is no error: Stage hands back the path it was given.
        Assert.Equal(Path.Combine(_root, "none"), ToneCompiler.Stage(Path.Combine(_root, "none"), Path.Combine(_root, "x")));

        var staged = ToneCompiler.Stage(assets, Path.Combine(_root, "staged"));
        // Ordinal order puts the capital S before the small b. The tone source must be absent,
        // since beep.wav takes its place.
        Assert.Equal(["Sound.prefab.json", "beep.wav"], Directory.GetFiles(Path.Combine(staged, "sound")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(assets, "sound", "beep.tones.json")), "the source folder stays as it was");
    }
}
