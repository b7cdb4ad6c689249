/*
 * Turns UTF-8 JSON into clips and controllers, and can list the clip names a controller uses
 * without building anything. A reader parses the bytes into a short-lived document, walks it from
 * the root, fills plain lists and hands them to the constructor of the result, which makes its own
 * checks. Small helpers shared by the walks read bindings, keyframes and enum names. A controller
 * needs its clips while it is being read, so the caller passes a lookup that is called once for
 * each state naming a clip. No state is kept between calls except the parse options.
 */
using System.Globalization;
using System.Text.Json;
using Rookery.Animation.Clips;
using Rookery.Animation.Control;
using Rookery.Animation.Curves;

namespace Rookery.Animation.Assets;

/// <summary>Reads clips and controllers from their JSON form (see docs/animation.md); errors name the asset and the field.</summary>
public static class AnimationJson
{
    /// <summary>
    /// System.Text.Json rejects comments and trailing commas by default; sharing these options
    /// makes every entry point accept the same hand-edited files.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a clip.</summary>
    public static AnimationClip ReadClip(string name, ReadOnlySpan<byte> json)
    {
        // The document needs memory it can hold on to, which a span is not, hence the copy. It is
        // disposed on return, so everything must be read out of its elements before then.
        using var doc = JsonDocument.Parse(json.ToArray(), Options);
        var root = doc.RootElement;
        try
        {
            float length = root.GetProperty("length").GetSingle();
            // A clip without "wrap" plays once; a value such as "ping-pong" is matched by
            // ParseEnum with its hyphen dropped.
            var wrap = root.TryGetProperty("wrap", out var w) ? ParseEnum<WrapMode>(w.GetString()!, "wrap") : WrapMode.Once;
            var curves = new List<FloatCurve>();
            if (root.TryGetProperty("curves", out var cs))
            {
                foreach (var c in cs.EnumerateArray())
                {
                    curves.Add(new FloatCurve(Binding(c), Curve(c.GetProperty("keys"))));
                }
            }

            var objects = new List<ObjectCurve>();
            if (root.TryGetProperty("objects", out var os))
            {
                foreach (var o in os.EnumerateArray())
                {
                    // This query is lazy, but the ObjectCurve constructor sorts it into an array
                    // at once, so the elements are read while the document is open and bad keys
                    // still fail inside this try.
                    var keys = o.GetProperty("keys").EnumerateArray().Select(k => new ObjectKey(k[0].GetSingle(), k[1].GetString()!));
                    objects.Add(new ObjectCurve(Binding(o), keys));
                }
            }

            var events = new List<AnimationEvent>();
            if (root.TryGetProperty("events", out var es))
            {
                foreach (var e in es.EnumerateArray())
                {
                    // Only "time" and "function" are required. A null "string" becomes empty text,
                    // while a null "float" or "int" is present but not a number, so it throws.
                    events.Add(new AnimationEvent
                    {
                        Time = e.GetProperty("time").GetSingle(),
                        FunctionName = e.GetProperty("function").GetString()!,
                        StringParameter = e.TryGetProperty("string", out var sp) ? sp.GetString() ?? string.Empty : string.Empty,
                        FloatParameter = e.TryGetProperty("float", out var fp) ? fp.GetSingle() : 0f,
                        IntParameter = e.TryGetProperty("int", out var ip) ? ip.GetInt32() : 0,
                    });
                }
            }

            // Events may stand in any order in the file: the constructor inserts each by time, and
            // equal times keep file order. It also rejects a negative or infinite length, which
            // the catch below turns into a FormatException.
            return new AnimationClip(name, length, wrap, curves, objects, events);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            // The filter matches what reading raises: a missing property, a value of the wrong
            // kind, a bad number or enum name, a constructor's refusal, or a key array that is too
            // short. The cause is kept as the inner exception.
            throw new FormatException($"animation clip '{name}': {e.Message}", e);
        }
    }

    /// <summary>Reads a controller; <paramref name="clips"/> gives a clip by its asset name (null when there is none).</summary>
    public static AnimatorController ReadController(string name, ReadOnlySpan<byte> json, Func<string, AnimationClip?> clips)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), Options);
        var root = doc.RootElement;
        try
        {
            var parameters = new List<AnimatorParameter>();
            if (root.TryGetProperty("parameters", out var ps))
            {
                foreach (var p in ps.EnumerateArray())
                {
                    var type = ParseEnum<ParameterType>(p.GetProperty("type").GetString()!, "parameter type");
                    float def = 0f;
                    if (p.TryGetProperty("default", out var d))
                    {
                        // Defaults are held as floats for every parameter type, so true becomes 1
                        // and false 0. A string here makes GetSingle throw, and a missing default
                        // stays 0.
                        def = d.ValueKind switch
                        {
                            JsonValueKind.True => 1f,
                            JsonValueKind.False => 0f,
                            _ => d.GetSingle(),
                        };
                    }

                    parameters.Add(new AnimatorParameter(p.GetProperty("name").GetString()!, type, def));
                }
            }

            var layers = new List<AnimatorLayer>();
            foreach (var l in root.GetProperty("layers").EnumerateArray())
            {
                var states = new List<AnimatorState>();
                foreach (var s in l.GetProperty("states").EnumerateArray())
                {
                    var stateName = s.GetProperty("name").GetString()!;
                    AnimationClip? clip = null;
                    // An absent or null "clip" gives a state without a clip; only a name that the
                    // lookup cannot find is an error.
                    if (s.TryGetProperty("clip", out var c) && c.GetString() is { } clipName)
                    {
                        clip = clips(clipName) ?? throw new FormatException($"state '{stateName}' plays clip '{clipName}', which is not there");
                    }

                    states.Add(new AnimatorState(stateName, clip, s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f));
                }

                var transitions = new List<AnimatorTransition>();
                if (l.TryGetProperty("transitions", out var ts))
                {
                    foreach (var t in ts.EnumerateArray())
                    {
                        var from = t.TryGetProperty("from", out var f) ? f.GetString() : null;
                        var conditions = new List<TransitionCondition>();
                        if (t.TryGetProperty("conditions", out var cs))
                        {
                            foreach (var cond in cs.EnumerateArray())
                            {
                                conditions.Add(new TransitionCondition(
                                    cond.GetProperty("param").GetString()!,
                                    ParseEnum<ConditionMode>(cond.GetProperty("mode").GetString()!, "condition mode"),
                                    cond.TryGetProperty("value", out var v) ? v.GetSingle() : 0f));
                            }
                        }

                        // A missing "from", null and "*" all end up as a null source. A missing
                        // "exitTime" stays null rather than 0, so that an exit time of 0 can still
                        // be told apart.
                        transitions.Add(new AnimatorTransition(
                            from is null or "*" ? null : from,
                            t.GetProperty("to").GetString()!,
                            conditions,
                            t.TryGetProperty("exitTime", out var x) ? x.GetSingle() : null,
                            t.TryGetProperty("duration", out var du) ? du.GetSingle() : 0f,
                            t.TryGetProperty("offset", out var of) ? of.GetSingle() : 0f));
                    }
                }

                // The layer is not in the list yet, so Count is its own index and an unnamed first
                // layer becomes "Layer 0". Without "default" the first state in file order is
                // taken, so reordering states can change the start; an empty state list then
                // throws and is reported below.
                layers.Add(new AnimatorLayer(
                    l.TryGetProperty("name", out var ln) ? ln.GetString()! : $"Layer {layers.Count}",
                    states,
                    l.TryGetProperty("default", out var ds) ? ds.GetString()! : states[0].Name,
                    transitions,
                    l.TryGetProperty("weight", out var lw) ? lw.GetSingle() : 1f));
            }

            return new AnimatorController(name, parameters, layers);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or ArgumentException or ArgumentOutOfRangeException)
        {
            throw new FormatException($"animator controller '{name}': {e.Message}", e);
        }
    }

    /// <summary>The clip asset names a controller's JSON names, for checks before the clips exist.</summary>
    public static IEnumerable<string> ClipNames(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), Options);
        // Names are gathered before returning because the document is disposed on exit. A clip
        // used by two states is listed twice.
        var names = new List<string>();
        foreach (var l in doc.RootElement.GetProperty("layers").EnumerateArray())
        {
            foreach (var s in l.GetProperty("states").EnumerateArray())
            {
                if (s.TryGetProperty("clip", out var c) && c.GetString() is { } n)
                {
                    names.Add(n);
                }
            }
        }

        return names;
    }

    /// <summary>
    /// A missing or null path becomes the empty string, which binds to the animated object itself;
    /// component and property must be present.
    /// </summary>
    private static CurveBinding Binding(JsonElement c) => new(
        c.TryGetProperty("path", out var p) ? p.GetString() ?? string.Empty : string.Empty,
        c.GetProperty("component").GetString()!,
        c.GetProperty("property").GetString()!);

    private static AnimationCurve Curve(JsonElement keys)
    {
        var list = new List<Keyframe>();
        // Runs parallel to the key list: entry i tells whether key i brought a tangent of its own,
        // so both lists must grow together.
        var given = new List<bool>();
        foreach (var k in keys.EnumerateArray())
        {
            // [time, value] or [time, value, "mode"] or {"t","v","mode","in","out"}.
            if (k.ValueKind == JsonValueKind.Array)
            {
                var mode = k.GetArrayLength() > 2 ? ParseEnum<TangentMode>(k[2].GetString()!, "tangent mode") : TangentMode.Linear;
                list.Add(new Keyframe(k[0].GetSingle(), k[1].GetSingle(), 0, 0, mode));
                given.Add(false);
            }
            else
            {
                var mode = k.TryGetProperty("mode", out var m) ? ParseEnum<TangentMode>(m.GetString()!, "tangent mode") : TangentMode.Linear;
                bool hasIn = k.TryGetProperty("in", out var tin);
                bool hasOut = k.TryGetProperty("out", out var tout);
                float i = hasIn ? tin.GetSingle() : 0f;
                // A lone "in" serves both sides: "in" 2 gives 2 and 2. A lone "out" of 3 gives 0
                // and 3, and with neither both are 0 and the key is marked as not given.
                float o = hasOut ? tout.GetSingle() : i;
                list.Add(new Keyframe(k.GetProperty("t").GetSingle(), k.GetProperty("v").GetSingle(), i, hasOut || hasIn ? o : 0f, mode));
                given.Add(hasIn || hasOut);
            }
        }

        return AnimationCurve.WithAutoTangents(list, given);
    }

    /// <summary>
    /// Hyphens and case are ignored, so "Ping-Pong" matches PingPong. TryParse also accepts
    /// numbers, so IsDefined is needed to turn away a wrap of "7", though "1" passes as Loop.
    /// </summary>
    private static T ParseEnum<T>(string text, string what) where T : struct, Enum =>
        Enum.TryParse<T>(text.Replace("-", string.Empty, StringComparison.Ordinal), ignoreCase: true, out var v) && Enum.IsDefined(v)
            ? v
            : throw new FormatException($"{what} '{text}' is not one of {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLower(CultureInfo.InvariantCulture)))}");
}
