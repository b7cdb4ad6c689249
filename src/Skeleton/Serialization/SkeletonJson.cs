using System.Text.Json;
using Rookery.Skeleton.Animations;

namespace Rookery.Skeleton.Serialization;

/// <summary>Reads the JSON source form of skeleton data (documented in docs/skeletons.md).</summary>
public static class SkeletonJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads skeleton data; <paramref name="fallbackName"/> names it when the document does not. Malformed input throws <see cref="SkeletonFormatException"/>.</summary>
    public static SkeletonData Read(ReadOnlySpan<byte> json, string fallbackName)
    {
        string name = fallbackName;
        string where = "document";
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the document is not an object");
            }

            string atlas = string.Empty;
            if (root.TryGetProperty("skeleton", out var header))
            {
                name = Str(header, "name") ?? name;
                atlas = Str(header, "atlas") ?? string.Empty;
            }

            var bones = new List<BoneData>();
            foreach (var b in Array(root, "bones"))
            {
                var boneName = Need(b, "name").GetString()!;
                where = $"bone '{boneName}'";
                BoneData? parent = null;
                if (Str(b, "parent") is { } parentName)
                {
                    parent = bones.FirstOrDefault(x => x.Name == parentName) ?? throw new FormatException($"parent '{parentName}' is not an earlier bone");
                }

                bones.Add(new BoneData(bones.Count, boneName, parent)
                {
                    Length = Num(b, "length", 0),
                    X = Num(b, "x", 0),
                    Y = Num(b, "y", 0),
                    Rotation = Num(b, "rotation", 0),
                    ScaleX = Num(b, "scaleX", 1),
                    ScaleY = Num(b, "scaleY", 1),
                    ShearX = Num(b, "shearX", 0),
                    ShearY = Num(b, "shearY", 0),
                    InheritRotation = Bool(b, "inheritRotation", true),
                    InheritScale = Bool(b, "inheritScale", true),
                });
            }

            if (bones.Count == 0)
            {
                where = "bones";
                throw new FormatException("a skeleton needs at least one bone");
            }

            var slots = new List<SlotData>();
            foreach (var s in Array(root, "slots"))
            {
                var slotName = Need(s, "name").GetString()!;
                where = $"slot '{slotName}'";
                var boneName = Need(s, "bone").GetString()!;
                var bone = bones.FirstOrDefault(x => x.Name == boneName) ?? throw new FormatException($"no bone '{boneName}'");
                slots.Add(new SlotData(slots.Count, slotName, bone)
                {
                    Color = Str(s, "color") is { } c ? SkeletonColor.Parse(c) : SkeletonColor.White,
                    AttachmentName = Str(s, "attachment"),
                });
            }

            var skins = new List<Skin>();
            foreach (var k in Array(root, "skins"))
            {
                var skin = new Skin(Need(k, "name").GetString()!);
                if (k.TryGetProperty("attachments", out var perSlot))
                {
                    foreach (var slotProp in perSlot.EnumerateObject())
                    {
                        var slot = slots.FirstOrDefault(x => x.Name == slotProp.Name);
                        where = $"skin '{skin.Name}' slot '{slotProp.Name}'";
                        if (slot == null)
                        {
                            throw new FormatException("no such slot");
                        }

                        foreach (var a in slotProp.Value.EnumerateObject())
                        {
                            where = $"skin '{skin.Name}' attachment '{a.Name}'";
                            skin.SetAttachment(slot.Index, a.Name, ReadAttachment(a.Name, a.Value, bones.Count));
                        }
                    }
                }

                skins.Add(skin);
            }

            var events = new List<EventData>();
            if (root.TryGetProperty("events", out var eventsElement))
            {
                foreach (var e in eventsElement.EnumerateObject())
                {
                    where = $"event '{e.Name}'";
                    events.Add(new EventData(e.Name) { Int = (int)Num(e.Value, "int", 0), Float = Num(e.Value, "float", 0), String = Str(e.Value, "string") ?? string.Empty });
                }
            }

            var animations = new List<Animation>();
            if (root.TryGetProperty("animations", out var animationsElement))
            {
                foreach (var a in animationsElement.EnumerateObject())
                {
                    where = $"animation '{a.Name}'";
                    animations.Add(ReadAnimation(a.Name, a.Value, bones, slots, skins, events, ref where));
                }
            }

            where = "document";
            return new SkeletonData(name, bones, slots, skins, events, animations) { AtlasName = atlas };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException or OverflowException)
        {
            throw new SkeletonFormatException($"skeleton '{name}': {where}: {e.Message}", e);
        }
    }

    private static Attachment ReadAttachment(string name, JsonElement a, int boneCount)
    {
        var type = Str(a, "type") ?? "region";
        var path = Str(a, "path") ?? name;
        Attachment result;
        switch (type)
        {
            case "region":
                result = new RegionAttachment(name, path)
                {
                    X = Num(a, "x", 0),
                    Y = Num(a, "y", 0),
                    Rotation = Num(a, "rotation", 0),
                    ScaleX = Num(a, "scaleX", 1),
                    ScaleY = Num(a, "scaleY", 1),
                    Width = Need(a, "width").GetSingle(),
                    Height = Need(a, "height").GetSingle(),
                };
                break;
            case "mesh":
                {
                    var uvs = Floats(Need(a, "uvs"));
                    var triangles = Need(a, "triangles").EnumerateArray().Select(t => t.GetUInt16()).ToArray();
                    var raw = Floats(Need(a, "vertices"));
                    float[] vertices = raw;
                    int[]? bones = null;
                    if (raw.Length != uvs.Length)
                    {
                        // Weighted: per vertex a bone count, then bone index, x, y, weight for each.
                        var boneList = new List<int>();
                        var values = new List<float>();
                        int i = 0;
                        for (int v = 0; v < uvs.Length / 2; v++)
                        {
                            if (i >= raw.Length)
                            {
                                throw new FormatException($"weighted vertices end at vertex {v} of {uvs.Length / 2}");
                            }

                            int n = (int)raw[i++];
                            if (n <= 0 || i + n * 4 > raw.Length)
                            {
                                throw new FormatException($"vertex {v}: bad bone count {n}");
                            }

                            boneList.Add(n);
                            for (int k = 0; k < n; k++)
                            {
                                int bone = (int)raw[i];
                                if (bone < 0 || bone >= boneCount)
                                {
                                    throw new FormatException($"vertex {v}: no bone {bone}");
                                }

                                boneList.Add(bone);
                                values.Add(raw[i + 1]);
                                values.Add(raw[i + 2]);
                                values.Add(raw[i + 3]);
                                i += 4;
                            }
                        }

                        if (i != raw.Length)
                        {
                            throw new FormatException($"{raw.Length - i} vertex values left over");
                        }

                        vertices = values.ToArray();
                        bones = boneList.ToArray();
                    }

                    result = new MeshAttachment(name, path, uvs, triangles, vertices, bones) { Width = Num(a, "width", 0), Height = Num(a, "height", 0) };
                    break;
                }

            default:
                throw new FormatException($"unknown attachment type '{type}'");
        }

        if (Str(a, "color") is { } c)
        {
            result.Color = SkeletonColor.Parse(c);
        }

        return result;
    }

    private static Animation ReadAnimation(string name, JsonElement a, List<BoneData> bones, List<SlotData> slots, List<Skin> skins, List<EventData> events, ref string where)
    {
        var timelines = new List<Timeline>();
        if (a.TryGetProperty("bones", out var boneTimelines))
        {
            foreach (var b in boneTimelines.EnumerateObject())
            {
                var bone = bones.FirstOrDefault(x => x.Name == b.Name) ?? throw new FormatException($"no bone '{b.Name}'");
                foreach (var t in b.Value.EnumerateObject())
                {
                    where = $"animation '{name}' bone '{b.Name}' {t.Name}";
                    timelines.Add(t.Name switch
                    {
                        "rotate" => Curves(t.Value, ["angle"], [0], (ts, vs, cs) => new RotateTimeline(bone.Index, ts, vs, cs)),
                        "translate" => Curves(t.Value, ["x", "y"], [0, 0], (ts, vs, cs) => new TranslateTimeline(bone.Index, ts, vs, cs)),
                        "scale" => Curves(t.Value, ["x", "y"], [1, 1], (ts, vs, cs) => new ScaleTimeline(bone.Index, ts, vs, cs)),
                        "shear" => Curves(t.Value, ["x", "y"], [0, 0], (ts, vs, cs) => new ShearTimeline(bone.Index, ts, vs, cs)),
                        _ => throw new FormatException("unknown bone timeline"),
                    });
                }
            }
        }

        if (a.TryGetProperty("slots", out var slotTimelines))
        {
            foreach (var s in slotTimelines.EnumerateObject())
            {
                var slot = slots.FirstOrDefault(x => x.Name == s.Name) ?? throw new FormatException($"no slot '{s.Name}'");
                foreach (var t in s.Value.EnumerateObject())
                {
                    where = $"animation '{name}' slot '{s.Name}' {t.Name}";
                    switch (t.Name)
                    {
                        case "color":
                            {
                                var keys = t.Value.EnumerateArray().ToArray();
                                var values = new float[keys.Length * 4];
                                for (int i = 0; i < keys.Length; i++)
                                {
                                    var c = SkeletonColor.Parse(Need(keys[i], "color").GetString()!);
                                    values[i * 4] = c.R;
                                    values[i * 4 + 1] = c.G;
                                    values[i * 4 + 2] = c.B;
                                    values[i * 4 + 3] = c.A;
                                }

                                timelines.Add(new ColorTimeline(slot.Index, Times(keys), values, keys.Select(ReadCurve).ToArray()));
                                break;
                            }

                        case "attachment":
                            {
                                var keys = t.Value.EnumerateArray().ToArray();
                                timelines.Add(new AttachmentTimeline(slot.Index, Times(keys), keys.Select(k => Str(k, "name")).ToArray()));
                                break;
                            }

                        default:
                            throw new FormatException("unknown slot timeline");
                    }
                }
            }
        }

        if (a.TryGetProperty("drawOrder", out var drawOrder))
        {
            where = $"animation '{name}' drawOrder";
            var keys = drawOrder.EnumerateArray().ToArray();
            var orders = keys.Select(k => k.TryGetProperty("order", out var o)
                ? o.EnumerateArray().Select(n => slots.FirstOrDefault(s => s.Name == n.GetString())?.Index ?? throw new FormatException($"no slot '{n.GetString()}'")).ToArray()
                : null).ToArray();
            timelines.Add(new DrawOrderTimeline(Times(keys), orders, slots.Count));
        }

        if (a.TryGetProperty("deform", out var deform))
        {
            foreach (var skinProp in deform.EnumerateObject())
            {
                var skin = skins.FirstOrDefault(s => s.Name == skinProp.Name) ?? throw new FormatException($"no skin '{skinProp.Name}'");
                foreach (var slotProp in skinProp.Value.EnumerateObject())
                {
                    var slot = slots.FirstOrDefault(x => x.Name == slotProp.Name) ?? throw new FormatException($"no slot '{slotProp.Name}'");
                    foreach (var att in slotProp.Value.EnumerateObject())
                    {
                        where = $"animation '{name}' deform '{skin.Name}/{slot.Name}/{att.Name}'";
                        if (skin.GetAttachment(slot.Index, att.Name) is not MeshAttachment mesh)
                        {
                            throw new FormatException("no mesh attachment of that name");
                        }

                        var keys = att.Value.EnumerateArray().ToArray();
                        var offsets = keys.Select(k =>
                        {
                            if (!k.TryGetProperty("vertices", out var v))
                            {
                                return System.Array.Empty<float>();
                            }

                            var values = Floats(v);
                            int start = (int)Num(k, "offset", 0);
                            var full = new float[mesh.VertexCount * 2];
                            if (start < 0 || start + values.Length > full.Length)
                            {
                                throw new FormatException($"offset {start} and {values.Length} values exceed {full.Length}");
                            }

                            values.CopyTo(full, start);
                            return full;
                        }).ToArray();
                        timelines.Add(new DeformTimeline(slot.Index, mesh, Times(keys), offsets, keys.Select(ReadCurve).ToArray()));
                    }
                }
            }
        }

        if (a.TryGetProperty("events", out var eventKeys))
        {
            where = $"animation '{name}' events";
            var keys = eventKeys.EnumerateArray().Select(k =>
            {
                var eventName = Need(k, "name").GetString()!;
                var data = events.FirstOrDefault(e => e.Name == eventName) ?? throw new FormatException($"no event '{eventName}'");
                return new SkeletonEvent(Num(k, "time", 0), data, (int)Num(k, "int", data.Int), Num(k, "float", data.Float), Str(k, "string") ?? data.String);
            }).ToArray();
            timelines.Add(new EventTimeline(keys));
        }

        float duration = timelines.Count == 0 ? 0 : timelines.Max(t => t.Times.Length == 0 ? 0 : t.Times[^1]);
        where = $"animation '{name}'";
        return new Animation(name, timelines, duration);
    }

    private static T Curves<T>(JsonElement keysElement, string[] fields, float[] defaults, Func<float[], float[], Curve[], T> make)
    {
        var keys = keysElement.EnumerateArray().ToArray();
        var values = new float[keys.Length * fields.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            for (int f = 0; f < fields.Length; f++)
            {
                values[i * fields.Length + f] = Num(keys[i], fields[f], defaults[f]);
            }
        }

        return make(Times(keys), values, keys.Select(ReadCurve).ToArray());
    }

    private static Curve ReadCurve(JsonElement key)
    {
        if (!key.TryGetProperty("curve", out var c))
        {
            return Curve.Linear;
        }

        if (c.ValueKind == JsonValueKind.String)
        {
            return c.GetString() switch
            {
                "linear" => Curve.Linear,
                "stepped" => Curve.Stepped,
                var other => throw new FormatException($"unknown curve '{other}'"),
            };
        }

        var p = Floats(c);
        return p.Length == 4 ? Curve.Bezier(p[0], p[1], p[2], p[3]) : throw new FormatException("a Bézier curve needs four numbers: cx1, cy1, cx2, cy2");
    }

    private static float[] Times(JsonElement[] keys) => keys.Select(k => Num(k, "time", 0)).ToArray();

    private static float[] Floats(JsonElement e) => e.EnumerateArray().Select(x => x.GetSingle()).ToArray();

    private static IEnumerable<JsonElement> Array(JsonElement root, string name) =>
        root.TryGetProperty(name, out var a) ? a.EnumerateArray() : Enumerable.Empty<JsonElement>();

    private static JsonElement Need(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new FormatException($"missing '{name}'");

    private static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetString() : null;

    private static float Num(JsonElement e, string name, float fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    private static bool Bool(JsonElement e, string name, bool fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v.GetBoolean() : fallback;
}
