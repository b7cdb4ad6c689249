/*
 * Checks one file in two passes over the same parsed JSON. Collect first records each object's
 * path and component types, and CheckObject then walks the tree again and tests the values, so a
 * reference may name an object that comes later in the file. CheckComponent tries each setting by
 * converting it, and Resolve stands in for the engine's reference lookup, signalling a bad
 * reference by an exception that CheckComponent turns into a problem. FileContext carries the
 * caller's collections and the path index through the second pass. Asset references are only
 * recorded here, because judging them needs the bundles.
 */
using System.Globalization;
using System.Text.Json;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Scenes;

namespace Rookery.Tools.Build;

/// <summary>
/// Checks a scene or prefab file the way the engine will read it, without building anything: every key, every
/// component type, every setting's name and value (numbers, colours, vectors, enums, references to objects of the
/// file and, in prefabs, to bundle assets), and reports each problem with the file, the object path and the field.
/// </summary>
public static class SceneChecker
{
    /// <summary>The keys an object may have.</summary>
    public static readonly string[] ObjectKeys = ["name", "active", "layer", "keepAcrossSceneLoads", "position", "rotation", "scale", "components", "children"];

    /// <summary>The keys a component may have.</summary>
    public static readonly string[] ComponentKeys = ["type", "enabled", "settings"];

    /// <summary>
    /// Comments and a comma after the last element parse without a problem.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Checks one file's text. <paramref name="bundle"/> is the bundle of a prefab, null for a scene file (scenes cannot
    /// name bundle assets). Problems go to <paramref name="problems"/>, asset references to <paramref name="assetUses"/>.
    /// </summary>
    public static void Check(string json, string file, string? bundle, ICollection<BuildProblem> problems, ICollection<AssetReferenceUse> assetUses)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, so an error on the first line arrives as 0 and
            // is reported as 1; an unknown line stays null.
            problems.Add(new BuildProblem(file, "does not parse: " + e.Message) { Line = e.LineNumber is { } n ? (int)n + 1 : null });
            return;
        }

        // The elements can be read only until the document is disposed, so both passes run inside
        // this block. Node holds strings and types rather than elements.
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // Without an "objects" array there is nothing to walk, so the check ends here.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                problems.Add(new BuildProblem(file, "the top level must be an object with an \"objects\" array"));
                return;
            }

            foreach (var p in root.EnumerateObject().Where(p => p.Name != "objects"))
            {
                problems.Add(new BuildProblem(file, "unknown key" + NearNames.Hint(p.Name, ["objects"])) { Field = p.Name });
            }

            // A wrong root count is reported but does not end the check, so faults inside the
            // objects show up in the same run.
            if (bundle != null && objects.GetArrayLength() != 1)
            {
                problems.Add(new BuildProblem(file, $"a prefab must have exactly one root object, it has {objects.GetArrayLength()}"));
            }

            var nodes = new List<Node>();
            foreach (var o in objects.EnumerateArray())
            {
                Collect(o, string.Empty, nodes);
            }

            var byPath = new Dictionary<string, Node>(StringComparer.Ordinal);
            foreach (var n in nodes)
            {
                // Two siblings named "Enemy" under "Root" share the path "Root/Enemy". TryAdd
                // keeps the first in document order, and references to that path are judged by its
                // components; Add would throw instead.
                byPath.TryAdd(n.Path, n);
            }

            var context = new FileContext(file, bundle, problems, assetUses, byPath);
            foreach (var o in objects.EnumerateArray())
            {
                CheckObject(o, string.Empty, context);
            }
        }
    }

    /// <summary>
    /// Walks depth first, adding a parent before its children. Values of the wrong shape are
    /// skipped silently, since CheckObject meets the same values later and reports them.
    /// </summary>
    private static void Collect(JsonElement e, string parentPath, List<Node> nodes)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        var path = Join(parentPath, NameOf(e));
        var types = new List<Type>();
        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in comps.EnumerateArray())
            {
                // The lookup's explanation is dropped because CheckComponent repeats the lookup
                // and reports it. An unknown type is left out of the node, so a reference that
                // needs it is reported as well.
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
                    && ComponentTypes.Find(t.GetString()!, out _) is { } type)
                {
                    types.Add(type);
                }
            }
        }

        // Every object has a transform; a transform class among the components takes its place.
        if (!types.Any(t => typeof(Transform).IsAssignableFrom(t)))
        {
            // Placed first because Resolve takes the first type that answers to a name, so a base
            // class name shared by several components finds the transform.
            types.Insert(0, typeof(Transform));
        }

        nodes.Add(new Node(path, types));
        if (e.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in children.EnumerateArray())
            {
                Collect(c, path, nodes);
            }
        }
    }

    /// <summary>
    /// Goes through the keys that are present, so a missing key is no problem. A value of the wrong
    /// shape ends only its own branch; the object's other keys are still checked.
    /// </summary>
    private static void CheckObject(JsonElement e, string parentPath, FileContext cx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            cx.Problems.Add(new BuildProblem(cx.File, $"an object{(parentPath.Length > 0 ? $" under '{parentPath}'" : "")} is not a JSON object"));
            return;
        }

        var path = Join(parentPath, NameOf(e));
        // Fixes the file and object path, so each case, and CheckLayer, supplies only the field
        // and the message.
        BuildProblem At(string field, string message) => new(cx.File, message) { ObjectPath = path, Field = field };
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                    if (v.ValueKind != JsonValueKind.String)
                    {
                        cx.Problems.Add(At(p.Name, $"expected a text, found {Describe(v)}"));
                    }

                    break;
                case "active" or "keepAcrossSceneLoads":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    {
                        cx.Problems.Add(At(p.Name, $"expected true or false, found {Describe(v)}"));
                    }

                    break;
                case "layer":
                    CheckLayer(v, At, cx);
                    break;
                case "position" or "rotation" or "scale":
                    // The array test must come first, as GetArrayLength throws on other kinds. [1,
                    // 2] and [1, 2, 3] pass, while [1], [1, 2, 3, 4] and [1, "2"] are reported.
                    if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 3 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                    {
                        cx.Problems.Add(At(p.Name, $"expected [x, y] or [x, y, z], found {Describe(v)}"));
                    }

                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array)
                    {
                        cx.Problems.Add(At(p.Name, $"expected an array of components, found {Describe(v)}"));
                        break;
                    }

                    foreach (var c in v.EnumerateArray())
                    {
                        CheckComponent(c, path, cx);
                    }

                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array)
                    {
                        cx.Problems.Add(At(p.Name, $"expected an array of objects, found {Describe(v)}"));
                        break;
                    }

                    foreach (var c in v.EnumerateArray())
                    {
                        CheckObject(c, path, cx);
                    }

                    break;
                default:
                    cx.Problems.Add(At(p.Name, "unknown key" + NearNames.Hint(p.Name, ObjectKeys)));
                    break;
            }
        }
    }

    private static void CheckLayer(JsonElement v, Func<string, string, BuildProblem> at, FileContext cx)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            // TryGetInt32 fails for a fraction such as 1.5 and for numbers beyond 32 bits, so
            // those get the same message as -1 or 32. The raw text shows the number as it was
            // written.
            if (!v.TryGetInt32(out var n) || n is < 0 or > 31)
            {
                cx.Problems.Add(at("layer", $"layers are numbered 0 to 31, found {v.GetRawText()}"));
            }
        }
        else if (v.ValueKind != JsonValueKind.String)
        {
            cx.Problems.Add(at("layer", $"expected a layer name or number, found {Describe(v)}"));
        }
        else if (Layers.NameToLayer(v.GetString()!) < 0)
        {
            // A script may name the layer (Layers.Define) before this file loads, so this alone does not stop the build.
            var known = Enumerable.Range(0, 32).Select(Layers.LayerToName).Where(n => n.Length > 0);
            cx.Problems.Add(at("layer", $"no built-in layer is named '{v.GetString()}'{NearNames.Hint(v.GetString()!, known)}; the load fails unless a script defines it first (Layers.Define)") with { IsWarning = true });
        }
    }

    private static void CheckComponent(JsonElement c, string path, FileContext cx)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            cx.Problems.Add(new BuildProblem(cx.File, $"a component is not a JSON object, found {Describe(c)}") { ObjectPath = path });
            return;
        }

        // A missing "type" and one that is not a string both become null, and the test below
        // treats them like an empty name.
        string? typeName = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        // Component stays null for a problem with "type" itself, since the name is then what is in
        // doubt; other problems carry it.
        BuildProblem At(string field, string message) => new(cx.File, message) { ObjectPath = path, Component = field is "type" ? null : typeName, Field = field };
        foreach (var p in c.EnumerateObject().Where(p => !ComponentKeys.Contains(p.Name)))
        {
            cx.Problems.Add(At(p.Name, "unknown key" + NearNames.Hint(p.Name, ComponentKeys)));
        }

        if (string.IsNullOrEmpty(typeName))
        {
            cx.Problems.Add(At("type", "a component needs a \"type\": its class name"));
            return;
        }

        var type = ComponentTypes.Find(typeName, out var problem);
        // Without a known class there are no members to check against, so "enabled" and "settings"
        // are left unexamined. The message is expected to be set whenever Find returns null.
        if (type == null)
        {
            cx.Problems.Add(At("type", problem!));
            return;
        }

        if (c.TryGetProperty("enabled", out var en) && en.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            cx.Problems.Add(At("enabled", $"expected true or false, found {Describe(en)}"));
        }

        if (!c.TryGetProperty("settings", out var settings))
        {
            return;
        }

        if (settings.ValueKind != JsonValueKind.Object)
        {
            cx.Problems.Add(At("settings", $"expected an object of field values, found {Describe(settings)}"));
            return;
        }

        foreach (var s in settings.EnumerateObject())
        {
            // A problem with its place filled in and its message still empty. Each failure below
            // copies it with a message, and Resolve stores it beside an asset reference so that a
            // later check can report the same place.
            var where = At(s.Name, string.Empty);
            var memberType = SettingValues.MemberType(type, s.Name);
            if (memberType == null)
            {
                cx.Problems.Add(where with { Message = SettingValues.NoMember(type, s.Name) });
                continue;
            }

            // The converted value is thrown away; only whether the conversion succeeds matters.
            // Each setting has its own try, so one bad value does not hide the next.
            try
            {
                SettingValues.Convert(s.Value, memberType, (v, wanted) => Resolve(v, wanted, where, cx));
            }
            catch (Exception e) when (e is FormatException or MissingMemberException or InvalidOperationException or ArgumentException or KeyNotFoundException or OverflowException)
            {
                // The listed exception types mean a bad value, and their message becomes the
                // problem's text. Any other type leaves Check and ends the run.
                cx.Problems.Add(where with { Message = e.Message });
            }
        }
    }

    /// <summary>Checks a reference setting as the scene builder and the template instantiator would resolve it; answers null.</summary>
    private static object? Resolve(JsonElement v, Type wanted, BuildProblem where, FileContext cx)
    {
        // The asset form is tried before the object form, so an asset reference is not rejected
        // below for lacking "ref".
        if (AssetReference.TryRead(v, out var reference))
        {
            if (cx.Bundle == null)
            {
                throw new FormatException("a scene file cannot name bundle assets (only prefabs under assets/ can); load the asset from a script, or refer to an object of this file with {\"ref\": \"Root/Child\"}");
            }

            // Recorded with the wanted type, its place and the prefab's own bundle; whether the
            // asset exists is not decided here.
            cx.AssetUses.Add(new AssetReferenceUse(where, cx.Bundle, reference, wanted));
            return null;
        }

        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
        {
            throw new FormatException(cx.Bundle == null
                ? $"a {wanted.Name} is set by a reference {{\"ref\": \"Root/Child\"}} with an optional \"component\", found {Describe(v)}"
                : $"a {wanted.Name} is set by an asset reference {{\"asset\": name}} or an object reference {{\"ref\": \"Root/Child\"}}, found {Describe(v)}");
        }

        var path = r.GetString()!;
        // Paths start at a root object and match by exact case, so "root/Child" does not find
        // "Root/Child"; the error then offers near names.
        if (!cx.ByPath.TryGetValue(path, out var node))
        {
            throw new KeyNotFoundException($"reference '{path}' does not name an object of this file{NearNames.Hint(path, cx.ByPath.Keys)}");
        }

        // The object itself satisfies these types, so a "component" key beside the reference is
        // not looked at.
        if (wanted == typeof(SceneObject) || wanted == typeof(EngineObject))
        {
            return null;
        }

        if (v.TryGetProperty("component", out var cn) && cn.ValueKind == JsonValueKind.String)
        {
            var name = cn.GetString()!;
            // Base class names count too, so "Transform" also finds a class derived from it. The
            // type found must still fit the setting, which the next test checks.
            var found = node.Types.FirstOrDefault(t => Names(t).Contains(name));
            if (found == null)
            {
                // Names containing a dot are left out, so the hint suggests short class names and
                // not the full ones.
                var hint = NearNames.Hint(name, node.Types.SelectMany(Names).Where(n => !n.Contains('.')));
                throw new KeyNotFoundException($"reference '{path}' has no {name} component{hint}");
            }

            if (!wanted.IsAssignableFrom(found))
            {
                throw new KeyNotFoundException($"reference '{path}': its {name} component is not a {wanted.Name}");
            }

            return null;
        }

        // Reached when "component" is absent or not a string: one component of the wanted type, or
        // of a class derived from it, is enough.
        if (!node.Types.Any(wanted.IsAssignableFrom))
        {
            throw new KeyNotFoundException($"reference '{path}' has no {wanted.Name} component");
        }

        return null;
    }

    /// <summary>The names a component answers to in GetComponent(name): its class and base classes, short and full.</summary>
    private static IEnumerable<string> Names(Type type)
    {
        // Runs from the class itself up to, but not including, EngineObject, so the most specific
        // name comes first and "EngineObject" matches no component.
        for (var t = type; t != null && t != typeof(EngineObject); t = t.BaseType)
        {
            yield return t.Name;
            yield return t.FullName!;
        }
    }

    /// <summary>
    /// Both passes use this, so an unnamed object gets the same path in each. A missing name, or
    /// one that is not a string, counts as "SceneObject", and references can reach the object by
    /// that name.
    /// </summary>
    private static string NameOf(JsonElement e) =>
        e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "SceneObject";

    /// <summary>
    /// A root's path is its bare name with no leading slash: "Root", then "Root/Child".
    /// </summary>
    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>
    /// Words a found value for the messages. Numbers and booleans appear as written in the file,
    /// arrays and objects only by kind, and a JSON null falls to the last case as "null".
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => "the number " + v.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => v.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture),
    };

    private sealed record Node(string Path, List<Type> Types);

    /// <summary>
    /// Problems and AssetUses are the caller's own collections, added to in place. A null Bundle
    /// marks a scene file, which makes Resolve refuse asset references.
    /// </summary>
    private sealed record FileContext(string File, string? Bundle, ICollection<BuildProblem> Problems, ICollection<AssetReferenceUse> AssetUses, Dictionary<string, Node> ByPath);
}
