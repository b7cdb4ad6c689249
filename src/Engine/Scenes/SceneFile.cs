/*
 * Parses scene JSON into plain data objects that hold nothing of the JSON document, so they can
 * outlive it. Load reads the text and hands it to Parse, which checks the top level and calls
 * ReadObject for each root; ReadObject then calls itself for children, carrying the path down for
 * error messages. Component types, layer names and references are not checked here but when
 * SceneBuilder builds from the data. No engine objects are touched, which lets SceneManagerState
 * run this on a background task.
 */
using System.Numerics;
using System.Text.Json;
using Rookery.Engine.Assets;

namespace Rookery.Engine.Scenes;

/// <summary>
/// Reads the scene file form: <c>{"objects":[{"name","active","layer","keepAcrossSceneLoads","position":[x,y,z],
/// "rotation":[x,y,z],"scale":[x,y,z],"components":[{"type","enabled","settings":{…}}],"children":[…]}]}</c>.
/// </summary>
public static class SceneFile
{
    /// <summary>Parses scene JSON; <paramref name="source"/> names the file in errors.</summary>
    public static SceneData Parse(string json, string name, string source)
    {
        JsonDocument? doc = null;
        try
        {
            // Comments and trailing commas are accepted, so hand-edited files may hold both.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneLoadException($"scene file '{source}' does not parse: {e.Message}", e);
        }

        // The document is disposed when this method returns, so a JsonElement that is to be kept
        // must be cloned first, as ReadObject does for settings.
        using var owned = doc;
        var root = doc.RootElement;
        var scene = new SceneData { Name = name, Source = source };
        // The kind is tested first because TryGetProperty throws on anything but an object. An
        // empty "objects" array passes and gives a scene without objects.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new SceneLoadException($"scene file '{source}': the top level must be an object with an \"objects\" array");
        }

        foreach (var o in objects.EnumerateArray())
        {
            scene.Objects.Add(ReadObject(o, source, string.Empty));
        }

        return scene;
    }

    /// <summary>Reads and parses a file; <paramref name="shownAs"/> names it in errors (default: its path).</summary>
    public static SceneData Load(string path, string name, string? shownAs = null)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder ends here as well, since those exceptions derive from
            // IOException.
            throw new SceneLoadException($"scene file '{shownAs ?? path}' cannot be read: {e.Message}", e);
        }

        // Called outside the try, so a parse failure keeps its own message and is not reported as
        // a read failure.
        return Parse(text, name, shownAs ?? path);
    }

    private static ObjectData ReadObject(JsonElement e, string source, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new SceneLoadException($"scene file '{source}': an object under '{parentPath}' is not a JSON object");
        }

        var o = new ObjectData();
        if (e.TryGetProperty("name", out var n))
        {
            // A missing or null name keeps the default of ObjectData, and that default then also
            // appears in the path.
            o.Name = n.GetString() is { } objectName ? AssetNames.Share(objectName) : o.Name;
        }

        // Worked out before the fields are read so that their errors can name the object; a child
        // Arm of Body is reported as Body/Arm.
        string path = parentPath.Length == 0 ? o.Name : parentPath + "/" + o.Name;
        try
        {
            if (e.TryGetProperty("active", out var a))
            {
                o.Active = a.GetBoolean();
            }

            if (e.TryGetProperty("layer", out var l))
            {
                // A number is stored as text, 5 as "5", in the invariant culture that SceneBuilder
                // parses it back with. JSON null leaves the layer null, which means Default.
                o.Layer = l.ValueKind == JsonValueKind.Number ? l.GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture) : l.GetString();
            }

            if (e.TryGetProperty("keepAcrossSceneLoads", out var k))
            {
                o.KeepAcrossSceneLoads = k.GetBoolean();
            }

            if (e.TryGetProperty("position", out var p))
            {
                o.Position = ReadVector3(p);
            }

            if (e.TryGetProperty("rotation", out var r))
            {
                o.Rotation = ReadVector3(r);
            }

            if (e.TryGetProperty("scale", out var s))
            {
                o.Scale = ReadVector3(s);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            // The JSON getters throw InvalidOperationException for a wrong kind of value and
            // FormatException for a number that does not fit, such as 1.5 as a layer.
            throw new SceneLoadException($"scene file '{source}': object '{path}': {ex.Message}", ex);
        }

        if (e.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                var cd = new ComponentData
                {
                    Type = c.TryGetProperty("type", out var t) && t.GetString() is { } type ? AssetNames.Share(type) : string.Empty,
                    Enabled = !c.TryGetProperty("enabled", out var en) || en.GetBoolean(),
                };
                // Catches a missing, null or empty type alike, since the first two were turned
                // into an empty string above.
                if (cd.Type.Length == 0)
                {
                    throw new SceneLoadException($"scene file '{source}': object '{path}': a component has no \"type\"");
                }

                if (c.TryGetProperty("settings", out var settings))
                {
                    foreach (var prop in settings.EnumerateObject())
                    {
                        // Without the clone the value would point into the disposed document by
                        // the time SceneBuilder applies it. If a setting is written twice, the
                        // last one wins.
                        cd.Settings[prop.Name] = prop.Value.Clone();
                    }
                }

                o.Components.Add(cd);
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            foreach (var c in children.EnumerateArray())
            {
                // Children keep their file order, and the full path goes down with them so that
                // errors deep in the tree show where they are.
                o.Children.Add(ReadObject(c, source, path));
            }
        }

        return o;
    }

    internal static Vector3 ReadVector3(JsonElement e)
    {
        // The kind comes first because GetArrayLength throws on a non-array. For the fields of an
        // object, ReadObject adds the file and path to this message.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 2 or > 3)
        {
            throw new FormatException("expected [x, y] or [x, y, z]");
        }

        float x = e[0].GetSingle(), y = e[1].GetSingle();
        // The short form leaves z at zero: [2, 3] gives (2, 3, 0).
        float z = e.GetArrayLength() == 3 ? e[2].GetSingle() : 0f;
        return new Vector3(x, y, z);
    }
}
