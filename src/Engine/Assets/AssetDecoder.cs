/*
 * Bundle entries become engine assets here in two stages, joined by a plain object that the first
 * stage returns and the second takes. Prepare switches on the entry's kind and gives back either a
 * finished asset or a deferred step, the latter for shaders, sprites, materials and registered
 * kinds that ask for it. Complete tells these apart by runtime type, runs a deferred step or
 * passes a finished asset through. Sprites and materials wait because they load other assets
 * through the same bundle. No state is kept between calls beyond what a deferred step captures,
 * and bad data surfaces as an exception from whichever stage meets it.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Rookery.Engine.Rendering;
using Rookery.Engine.Scenes;

namespace Rookery.Engine.Assets;

/// <summary>
/// Turns index entries into assets in two steps: <see cref="Prepare"/> checks and parses the bytes (safe on a
/// worker thread), <see cref="Complete"/> links what needs other assets (on the main thread).
/// </summary>
internal static class AssetDecoder
{
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Checks and parses one entry: an asset, or a step to finish on the main thread. Throws on bad bytes.</summary>
    public static object Prepare(AssetBundle bundle, BundleFile file, BundleEntry entry)
    {
        // Textures and text keep a slice of the file's bytes (which live on the pinned heap): no copy to collect later.
        var bytes = file.ReadAsset(entry);
        switch (entry.Kind)
        {
            case AssetKind.Template:
                {
                    var source = $"bundle '{bundle.Name}' template '{entry.Name}'";
                    var data = SceneFile.Parse(Encoding.UTF8.GetString(bytes.Span), entry.Name, source);
                    return new ObjectTemplate(entry.Name, data, bundle.Resolver);
                }

            case AssetKind.Texture:
                return new Texture2D(entry.Name, bytes);
            case AssetKind.Font:
                return new FontAsset(entry.Name, bytes.ToArray());
            case AssetKind.Audio:
                return new AudioClip(entry.Name, bytes.ToArray());
            case AssetKind.Text:
                return new TextAsset(entry.Name, bytes);
            case AssetKind.Manifest:
                return ReadManifest(bytes);
            case AssetKind.Mesh:
                return Mesh.FromBinary(entry.Name, bytes.Span);
            // The step captures the memory and takes its span only when it runs, since a lambda
            // cannot capture a span.
            case AssetKind.Shader:
                // Registered on the main thread, where materials look shaders up.
                return new Func<EngineObject>(() => ShaderAsset.Read(entry.Name, bytes.Span));
            case AssetKind.Sprite:
                {
                    var json = ParseJson(bytes);
                    // The texture name is read leniently here, only to hand it to LinkedAsset
                    // beside the step: a missing or non-string name gives null. MakeSprite reads
                    // it again strictly, so a sprite without one fails when it is finished.
                    var texture = json.ValueKind == JsonValueKind.Object && json.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                    return new LinkedAsset(() => MakeSprite(bundle, entry.Name, json), texture);
                }

            case AssetKind.Material:
                {
                    var json = ParseJson(bytes);
                    return new Func<EngineObject>(() => MakeMaterial(bundle, entry.Name, json));
                }

            // Other kinds go to the reader registered in AssetKinds. With no reader the result is
            // null, which becomes the exception. A reader may return a function instead of an
            // asset, and Complete then runs it.
            default:
                return AssetKinds.Prepare(bundle, entry.Kind, entry.Name, bytes.ToArray())
                    ?? throw new FormatException($"asset kind {entry.Kind} cannot be read");
        }
    }

    /// <summary>Finishes a prepared entry on the main thread.</summary>
    public static EngineObject Complete(object prepared) => prepared switch
    {
        Func<EngineObject> f => f(),
        LinkedAsset l => l.Finish(),
        EngineObject a => a,
        _ => throw new InvalidOperationException("not a prepared asset"),
    };

    private static JsonElement ParseJson(ReadOnlyMemory<byte> bytes)
    {
        // The clone outlives the document, which is disposed on return. Sprite and material steps
        // read their element later, when the document's own memory is no longer valid.
        using var doc = JsonDocument.Parse(bytes, JsonOptions);
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Needs no other asset, so it finishes within Prepare. A missing "bundles" or "name" throws,
    /// while a missing "direct" or "all" counts as an empty list. If a name occurs twice, the
    /// manifest keeps the first entry.
    /// </summary>
    private static AssetBundleManifest ReadManifest(ReadOnlyMemory<byte> bytes)
    {
        var root = ParseJson(bytes);
        var list = new List<(string, string[], string[])>();
        foreach (var b in root.GetProperty("bundles").EnumerateArray())
        {
            list.Add((b.GetProperty("name").GetString()!, Names(b, "direct"), Names(b, "all")));
        }

        return new AssetBundleManifest(list);

        static string[] Names(JsonElement e, string property) =>
            e.TryGetProperty(property, out var a) ? a.EnumerateArray().Select(x => x.GetString()!).ToArray() : Array.Empty<string>();
    }

    private static Sprite MakeSprite(AssetBundle bundle, string name, JsonElement json)
    {
        var textureName = json.GetProperty("texture").GetString()!;
        var texture = bundle.LoadAsset(textureName, AssetType.Texture2D) as Texture2D
            ?? throw new FormatException($"sprite '{name}' names texture '{textureName}', which bundle '{bundle.Name}' cannot give");
        // Left-out properties fall back to the whole texture, a zero border and a centred pivot; a
        // property that is present must have its exact count of numbers.
        var rect = json.TryGetProperty("rect", out var r) ? Floats(r, 4) : new float[] { 0, 0, texture.Width, texture.Height };
        var border = json.TryGetProperty("border", out var b) ? Floats(b, 4) : new float[4];
        var pivot = json.TryGetProperty("pivot", out var p) ? Floats(p, 2) : new[] { 0.5f, 0.5f };
        // The rectangle is x, y, width, height and may touch the far edges: in a 64x64 texture,
        // 32,0,32,64 passes as 32 + 32 = 64, but 40,0,32,64 fails at 72.
        if (rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > texture.Width || rect[1] + rect[3] > texture.Height)
        {
            throw new FormatException($"sprite '{name}': rectangle lies outside its {texture.Width}x{texture.Height} texture");
        }

        var native = texture.Native ?? throw new FormatException($"sprite '{name}': texture '{textureName}' does not decode");
        var sprite = Sprite.Create(native, new RectF(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), new Vector4(border[0], border[1], border[2], border[3]));
        sprite.Name = name;
        return sprite;
    }

    private static Material MakeMaterial(AssetBundle bundle, string name, JsonElement json)
    {
        var shaderName = json.TryGetProperty("shader", out var s) ? s.GetString() ?? string.Empty : string.Empty;
        // A shader of the same bundle may not be loaded yet: loading it registers it.
        var shader = Shader.Find(shaderName) ?? (bundle.LoadAsset(shaderName, AssetType.Shader) as ShaderAsset)?.Shader
            ?? throw new FormatException($"material '{name}': no shader named '{shaderName}'");
        var material = new Material(shader) { Name = name };
        if (json.TryGetProperty("properties", out var props))
        {
            foreach (var p in props.EnumerateObject())
            {
                // The JSON shape of each value picks the setter. References are tried first
                // because the later branches go by JSON type alone.
                if (AssetReference.TryRead(p.Value, out var reference))
                {
                    // A reference that gives no decoded texture is skipped without an error, so
                    // the material still loads with that property left unset.
                    if (bundle.ResolveReference(reference, typeof(Texture2D)) is Texture2D { Native: not null } texture)
                    {
                        material.SetTexture(p.Name, texture);
                    }
                }
                else if (p.Value.ValueKind == JsonValueKind.Number)
                {
                    material.SetFloat(p.Name, p.Value.GetSingle());
                }
                else if (p.Value.ValueKind == JsonValueKind.String || p.Value.GetArrayLength() is 3)
                {
                    // Strings and arrays of three are colours, so [1,0,0] lands here while
                    // [1,0,0,1] is set as a vector below. Objects that are not references, and
                    // true, false or null, throw at the array length check.
                    material.SetColor(p.Name, SettingValues.ReadColor(p.Value));
                }
                else
                {
                    var v = Floats(p.Value, 4);
                    material.SetVector(p.Name, new Vector4(v[0], v[1], v[2], v[3]));
                }
            }
        }

        return material;
    }

    /// <summary>
    /// Insists on exactly n numbers, so callers can index the result without checking; a pivot of
    /// three numbers throws, as does a value that is not an array.
    /// </summary>
    private static float[] Floats(JsonElement e, int n)
    {
        var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return a.Length == n ? a : throw new FormatException($"expected {n} numbers");
    }
}
