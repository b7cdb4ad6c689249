using System.Numerics;
using System.Text.Json;
using Rookery.Engine.Scenes;
using Rookery.Particles.Curves;
using Rookery.Particles.Emission;

namespace Rookery.Particles.Assets;

/// <summary>Reads emitter settings from their JSON form (see docs/particles.md); errors name the effect and the field.</summary>
public static class ParticleJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the settings of effect <paramref name="name"/>.</summary>
    public static EmitterSettings Read(string name, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), Options);
        var root = doc.RootElement;
        string field = "(root)";
        try
        {
            var s = new EmitterSettings();
            foreach (var p in root.EnumerateObject())
            {
                field = p.Name;
                var v = p.Value;
                switch (p.Name)
                {
                    case "duration": s.Duration = v.GetSingle(); break;
                    case "looping": s.Looping = v.GetBoolean(); break;
                    case "prewarm": s.Prewarm = v.GetBoolean(); break;
                    case "startDelay": s.StartDelay = Curve(v); break;
                    case "startLifetime": s.StartLifetime = Curve(v); break;
                    case "startSpeed": s.StartSpeed = Curve(v); break;
                    case "startSize": s.StartSize = Curve(v); break;
                    case "startRotation": s.StartRotation = Curve(v); break;
                    case "startColor": s.StartColor = Gradient(v); break;
                    case "gravityModifier": s.GravityModifier = v.GetSingle(); break;
                    case "gravity": s.Gravity = Vector(v); break;
                    case "space": s.SimulationSpace = Enum<SimulationSpace>(v); break;
                    case "unscaledTime": s.UseUnscaledTime = v.GetBoolean(); break;
                    case "maxParticles": s.MaxParticles = v.GetInt32(); break;
                    case "stopAction": s.StopAction = Enum<StopAction>(v); break;
                    case "playOnAwake": s.PlayOnAwake = v.GetBoolean(); break;
                    case "rate": s.RateOverTime = Curve(v); break;
                    case "bursts": s.Bursts = v.EnumerateArray().Select(Burst).ToArray(); break;
                    case "shape": s.Shape = Shape(v); break;
                    case "velocityOverLifetime": s.VelocityOverLifetime = (Curve(v[0]), Curve(v[1]), v.GetArrayLength() > 2 ? Curve(v[2]) : new MinMaxCurve(0f)); break;
                    case "sizeOverLifetime": s.SizeOverLifetime = Curve(v); break;
                    case "colorOverLifetime": s.ColorOverLifetime = Gradient(v); break;
                    case "rotationOverLifetime": s.RotationOverLifetime = Curve(v); break;
                    case "textureSheet": Sheet(s, v); break;
                    case "texture": s.Texture = v.GetString(); break;
                    case "blend": s.Blend = Enum<ParticleBlend>(v); break;
                    case "seed": s.Seed = v.GetUInt32(); break;
                    default: throw new FormatException("unknown field");
                }
            }

            if (s.Duration <= 0 || s.MaxParticles < 0)
            {
                field = s.Duration <= 0 ? "duration" : "maxParticles";
                throw new FormatException("must be positive");
            }

            return s;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            throw new FormatException($"particle effect '{name}', field '{field}': {e.Message}", e);
        }
    }

    private static MinMaxCurve Curve(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                return new MinMaxCurve(v.GetSingle());
            case JsonValueKind.Array:
                return new MinMaxCurve(v[0].GetSingle(), v[1].GetSingle());
            default:
                {
                    var curve = Keys(v.GetProperty("curve"));
                    var max = v.TryGetProperty("max", out var m) ? Keys(m) : null;
                    return new MinMaxCurve(curve, max, v.TryGetProperty("multiplier", out var mul) ? mul.GetSingle() : 1f);
                }
        }
    }

    private static ParticleCurve Keys(JsonElement v) => new(v.EnumerateArray().Select(k => (k[0].GetSingle(), k[1].GetSingle())));

    private static MinMaxGradient Gradient(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            var g = GradientKeys(v.GetProperty("gradient"));
            return new MinMaxGradient(g, v.TryGetProperty("max", out var m) ? GradientKeys(m) : null);
        }

        // "#RRGGBB", [r, g, b, a], or two colours ["#..", "#.."] / [[..], [..]].
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v[0].ValueKind != JsonValueKind.Number)
        {
            return new MinMaxGradient(Color(v[0]), Color(v[1]));
        }

        return new MinMaxGradient(Color(v));
    }

    private static ParticleGradient GradientKeys(JsonElement v) => new(v.EnumerateArray().Select(k => (k[0].GetSingle(), Color(k[1]))));

    private static Vector4 Color(JsonElement v)
    {
        var c = SettingValues.ReadColor(v);
        return new Vector4(c.R, c.G, c.B, c.A);
    }

    private static Vector3 Vector(JsonElement v) => new(v[0].GetSingle(), v[1].GetSingle(), v.GetArrayLength() > 2 ? v[2].GetSingle() : 0f);

    private static Burst Burst(JsonElement v)
    {
        var count = v.GetProperty("count");
        int min = count.ValueKind == JsonValueKind.Array ? count[0].GetInt32() : count.GetInt32();
        int max = count.ValueKind == JsonValueKind.Array ? count[1].GetInt32() : min;
        return new Burst(
            v.TryGetProperty("time", out var t) ? t.GetSingle() : 0f,
            min,
            max,
            v.TryGetProperty("cycles", out var c) ? c.GetInt32() : 1,
            v.TryGetProperty("interval", out var i) ? i.GetSingle() : 0.01f);
    }

    private static EmitterShape Shape(JsonElement v) => new(
        v.TryGetProperty("type", out var t) ? Enum<ShapeType>(t) : ShapeType.Point,
        v.TryGetProperty("radius", out var r) ? r.GetSingle() : 1f,
        v.TryGetProperty("angle", out var a) ? a.GetSingle() : 25f,
        v.TryGetProperty("box", out var b) ? Vector(b) : Vector3.One,
        v.TryGetProperty("length", out var l) ? l.GetSingle() : 1f,
        v.TryGetProperty("randomDirection", out var d) && d.GetBoolean());

    private static void Sheet(EmitterSettings s, JsonElement v)
    {
        var tiles = v.GetProperty("tiles");
        s.SheetTiles = (Math.Max(1, tiles[0].GetInt32()), Math.Max(1, tiles[1].GetInt32()));
        if (v.TryGetProperty("frameOverTime", out var f))
        {
            s.SheetFrameOverTime = Curve(f);
        }

        s.SheetCycles = v.TryGetProperty("cycles", out var c) ? Math.Max(1, c.GetInt32()) : 1;
        s.SheetRandomStartFrame = v.TryGetProperty("randomStartFrame", out var r) && r.GetBoolean();
    }

    private static T Enum<T>(JsonElement v) where T : struct, System.Enum =>
        System.Enum.TryParse<T>(v.GetString(), ignoreCase: true, out var e) && System.Enum.IsDefined(e)
            ? e
            : throw new FormatException($"'{v.GetString()}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
}
