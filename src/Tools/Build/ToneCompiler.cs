using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Rookery.Tools.Build;

/// <summary>
/// Renders tone sources inside bundle folders into WAV clips before the bundles are built, so a game's music and
/// sound effects come from text the repository holds. A source NAME.tones.json becomes NAME.wav (16-bit mono
/// PCM) in the same folder; the source itself is not packed. Format:
/// <c>{ "sampleRate": 22050, "bpm": 120, "gain": 0.8, "voices": [ { "wave": "triangle", "volume": 0.4,
/// "attack": 0.01, "release": 0.08, "notes": "C4:1 E4:0.5 R:0.5 G4:2" } ] }</c>: each note is a pitch (A-G,
/// optional # or b, octave) or R for a rest, and its length in beats; waves are sine, triangle, square, saw and
/// noise; voices play together. A malformed source fails the build naming the file.
/// </summary>
public static class ToneCompiler
{
    /// <summary>Suffix of a tone source.</summary>
    public const string SourceSuffix = ".tones.json";

    /// <summary>Longest clip rendered, seconds (a typo in a length must not fill the disk).</summary>
    public const double MaxSeconds = 120;

    /// <summary>
    /// Returns the folder the bundles are built from: <paramref name="assetsFolder"/> itself when it holds no tone
    /// source, else a copy in <paramref name="stagingFolder"/> with every source rendered.
    /// </summary>
    public static string Stage(string assetsFolder, string stagingFolder)
    {
        if (!AssetStaging.Prepare(assetsFolder, stagingFolder, SourceSuffix))
        {
            return assetsFolder;
        }

        foreach (var file in Directory.EnumerateFiles(assetsFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var target = Path.Combine(stagingFolder, Path.GetRelativePath(assetsFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (file.EndsWith(SourceSuffix, StringComparison.OrdinalIgnoreCase))
            {
                File.WriteAllBytes(target[..^SourceSuffix.Length] + ".wav", Render(file));
            }
            else
            {
                File.Copy(file, target);
            }
        }

        return stagingFolder;
    }

    /// <summary>Renders one source file to WAV bytes.</summary>
    public static byte[] Render(string sourceFile)
    {
        try
        {
            return Render(JsonDocument.Parse(File.ReadAllBytes(sourceFile)).RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException($"tone source {sourceFile}: {e.Message}", e);
        }
    }

    /// <summary>Renders a parsed source to WAV bytes.</summary>
    public static byte[] Render(JsonElement source)
    {
        int rate = source.TryGetProperty("sampleRate", out var r) ? r.GetInt32() : 22050;
        double bpm = source.TryGetProperty("bpm", out var b) ? b.GetDouble() : 120;
        double gain = source.TryGetProperty("gain", out var g) ? g.GetDouble() : 0.8;
        if (rate is < 8000 or > 48000 || bpm is <= 0 or > 1000 || gain is < 0 or > 1)
        {
            throw new FormatException("sampleRate must be 8000..48000, bpm 0..1000 and gain 0..1");
        }

        double beat = 60.0 / bpm;
        var voices = source.GetProperty("voices").EnumerateArray().Select(v => Voice.Parse(v, beat)).ToList();
        if (voices.Count == 0)
        {
            throw new FormatException("no voices");
        }

        double seconds = voices.Max(v => v.Seconds);
        if (seconds <= 0 || seconds > MaxSeconds)
        {
            throw new FormatException($"the clip would last {seconds:0.##} s (0..{MaxSeconds} s)");
        }

        var mix = new double[(int)Math.Ceiling(seconds * rate)];
        foreach (var voice in voices)
        {
            voice.MixInto(mix, rate);
        }

        double peak = Math.Max(1e-9, mix.Max(Math.Abs));
        double scale = gain / Math.Max(1, peak);
        var pcm = new byte[mix.Length * 2];
        for (int i = 0; i < mix.Length; i++)
        {
            short s = (short)Math.Round(Math.Clamp(mix[i] * scale, -1, 1) * short.MaxValue);
            pcm[i * 2] = (byte)s;
            pcm[i * 2 + 1] = (byte)(s >> 8);
        }

        return Wav(pcm, rate);
    }

    private static byte[] Wav(byte[] pcm, int rate)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);     // PCM
        w.Write((short)1);     // mono
        w.Write(rate);
        w.Write(rate * 2);     // bytes a second
        w.Write((short)2);     // block align
        w.Write((short)16);    // bits
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
        w.Flush();
        return stream.ToArray();
    }

    private sealed class Voice
    {
        private readonly List<(double? Hz, double Start, double Length)> _notes = new();
        private string _wave = "sine";
        private double _volume = 0.5, _attack = 0.01, _release = 0.05;

        public double Seconds { get; private set; }

        public static Voice Parse(JsonElement v, double beat)
        {
            var voice = new Voice
            {
                _wave = v.TryGetProperty("wave", out var w) ? w.GetString() ?? "sine" : "sine",
                _volume = v.TryGetProperty("volume", out var vol) ? vol.GetDouble() : 0.5,
                _attack = v.TryGetProperty("attack", out var a) ? a.GetDouble() : 0.01,
                _release = v.TryGetProperty("release", out var rel) ? rel.GetDouble() : 0.05,
            };
            if (voice._wave is not ("sine" or "triangle" or "square" or "saw" or "noise"))
            {
                throw new FormatException($"unknown wave '{voice._wave}'");
            }

            double at = 0;
            foreach (var token in v.GetProperty("notes").GetString()!.Split((char[])[' ', '\n', '\t', '|'], StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = token.Split(':');
                double beats = parts.Length > 1 ? double.Parse(parts[1], CultureInfo.InvariantCulture) : 1;
                if (parts.Length > 2 || beats <= 0)
                {
                    throw new FormatException($"bad note '{token}'");
                }

                voice._notes.Add((parts[0] == "R" ? null : Frequency(parts[0]), at, beats * beat));
                at += beats * beat;
            }

            voice.Seconds = at;
            return voice;
        }

        public void MixInto(double[] mix, int rate)
        {
            // Noise from a fixed seed: the same source always renders the same bytes.
            var noise = new Random(12345);
            foreach (var (hz, start, length) in _notes)
            {
                if (hz is not { } f)
                {
                    continue;
                }

                int first = (int)(start * rate);
                int count = Math.Min((int)(length * rate), mix.Length - first);
                for (int i = 0; i < count; i++)
                {
                    double t = (double)i / rate;
                    double phase = f * t % 1.0;
                    double wave = _wave switch
                    {
                        "sine" => Math.Sin(2 * Math.PI * phase),
                        "triangle" => 1 - 4 * Math.Abs(phase - 0.5),
                        "square" => phase < 0.5 ? 0.6 : -0.6,
                        "saw" => (2 * phase - 1) * 0.7,
                        _ => noise.NextDouble() * 2 - 1,
                    };
                    double envelope = Math.Min(1, t / Math.Max(1e-4, _attack)) * Math.Min(1, (length - t) / Math.Max(1e-4, _release));
                    mix[first + i] += wave * envelope * _volume;
                }
            }
        }

        private static double Frequency(string pitch)
        {
            int[] semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C
            if (pitch.Length < 2 || pitch[0] is < 'A' or > 'G')
            {
                throw new FormatException($"bad pitch '{pitch}'");
            }

            int n = semitones[pitch[0] - 'A'];
            int at = 1;
            if (pitch[at] is '#' or 'b')
            {
                n += pitch[at] == '#' ? 1 : -1;
                at++;
            }

            int octave = int.Parse(pitch[at..], CultureInfo.InvariantCulture);
            int midi = (octave + 1) * 12 + n;
            return 440 * Math.Pow(2, (midi - 69) / 12.0);
        }
    }
}
