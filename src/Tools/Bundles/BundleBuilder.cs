/*
 * Packs asset folders into bundle files in two stages that callers can run separately. ReadAll
 * loads the folders into memory through ReadFolder and Classify, which name, check and sometimes
 * convert each file. The BuildAll overload that takes this result resolves references, expands
 * them into full dependency lists and writes the files. References can cross folders, so they are
 * checked only once all the folders have been read. The class keeps no mutable state: the
 * dictionary from ReadAll carries everything from one stage to the next. Bad input surfaces mostly
 * as InvalidDataException naming the folder or file.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Rookery.Engine.Assets;
using Rookery.Engine.Rendering;
using Rookery.Engine.Scenes;

namespace Rookery.Tools.Bundles;

/// <summary>
/// Turns each assets/&lt;bundle&gt;/ folder of a game source into one bundle file, finds the bundles each one
/// depends on from the asset references inside templates and materials, and writes the manifest bundle
/// "StreamingAssets". Equal inputs give byte-identical output: files are read in ordinal order and nothing
/// time-dependent is written.
/// </summary>
public static partial class BundleBuilder
{
    /// <summary>The manifest bundle's name (and file name), like the folder it describes.</summary>
    public const string ManifestBundleName = "StreamingAssets";

    /// <summary>
    /// Compared with names that are already lower-cased, so entries here must be lower-case too.
    /// The name pattern alone would accept all of these.
    /// </summary>
    private static readonly string[] Reserved = { "lua", "files.txt", "streamingassets" };

    /// <summary>Builds every bundle folder under <paramref name="assetsFolder"/> into <paramref name="outputFolder"/>; returns the number of files written (0 when there is no assets folder).</summary>
    public static int BuildAll(string assetsFolder, string outputFolder) =>
        ReadAll(assetsFolder) is { } bundles ? BuildAll(bundles, outputFolder) : 0;

    /// <summary>Reads and checks every bundle folder's assets, by bundle name; null when there is no assets folder.</summary>
    public static SortedDictionary<string, List<(BundleSource Source, string File)>>? ReadAll(string assetsFolder)
    {
        if (!Directory.Exists(assetsFolder))
        {
            // Null differs from an empty dictionary: for null the folder overload of BuildAll
            // writes nothing and returns 0, while an assets folder without sub-folders still gets
            // a manifest and returns 1.
            return null;
        }

        // Keys are lower-case and lookups are case-sensitive, so a reference must reach the lookup
        // with its bundle name in lower case.
        var bundles = new SortedDictionary<string, List<(BundleSource Source, string File)>>(StringComparer.Ordinal);
        foreach (var dir in Directory.GetDirectories(assetsFolder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir).ToLowerInvariant();
            if (!ValidName().IsMatch(name) || Reserved.Contains(name))
            {
                throw new InvalidDataException($"bundle folder '{dir}': '{name}' cannot name a bundle (use a-z, 0-9, '_', '-', '.'; not {string.Join(", ", Reserved)})");
            }

            // Happens where the file system tells case apart: folders "UI" and "ui" both become
            // "ui", and the second would replace the first.
            if (bundles.ContainsKey(name))
            {
                throw new InvalidDataException($"bundle folder '{dir}': another folder already makes bundle '{name}' (bundle names are lower-cased)");
            }

            bundles[name] = ReadFolder(dir);
            // Runs when the folder's list is complete, so the check has all of the bundle's assets
            // before it.
            Build.AnimationSources.CheckControllers(bundles[name]);
        }

        return bundles;
    }

    /// <summary>Writes bundles read by <see cref="ReadAll"/> and their manifest into <paramref name="outputFolder"/>; returns the number of files written.</summary>
    public static int BuildAll(SortedDictionary<string, List<(BundleSource Source, string File)>> bundles, string outputFolder)
    {
        // Direct dependencies are found for all bundles first, because Closure looks up the entry
        // of each bundle it reaches. Missing references and cycles throw in these two loops,
        // before the output folder is created or any file is written.
        var direct = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, assets) in bundles)
        {
            direct[name] = References(name, assets, bundles).Order(StringComparer.Ordinal).ToArray();
        }

        var all = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var name in bundles.Keys)
        {
            all[name] = Closure(name, direct);
        }

        Directory.CreateDirectory(outputFolder);
        foreach (var (name, assets) in bundles)
        {
            File.WriteAllBytes(Path.Combine(outputFolder, name), BundleFile.Write(name, assets.Select(a => a.Source)));
        }

        File.WriteAllBytes(Path.Combine(outputFolder, ManifestBundleName), BundleFile.Write(ManifestBundleName, new[] { ManifestAsset(direct, all) }));
        // The extra one is the manifest: three bundles give 4.
        return bundles.Count + 1;
    }

    /// <summary>The manifest asset: every bundle with its direct and full dependency lists, in name order.</summary>
    public static BundleSource ManifestAsset(IReadOnlyDictionary<string, string[]> direct, IReadOnlyDictionary<string, string[]> all)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so this block must end, and dispose it, before the stream
        // is copied below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            // Names come from the full lists, so the direct lists need an entry for each of them
            // or the lookup throws. Names are sorted here, but the lists inside are written in the
            // order given; BuildAll passes them sorted.
            foreach (var name in all.Keys.Order(StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("direct");
                foreach (var d in direct[name])
                {
                    w.WriteStringValue(d);
                }

                w.WriteEndArray();
                w.WriteStartArray("all");
                foreach (var d in all[name])
                {
                    w.WriteStringValue(d);
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return new BundleSource(AssetBundleManifest.AssetName, AssetKind.Manifest, ms.ToArray());
    }

    /// <summary>
    /// Sub-folders are flattened: an asset is named from its file name alone, so a/x.png and
    /// b/x.png in one bundle clash.
    /// </summary>
    private static List<(BundleSource, string)> ReadFolder(string dir)
    {
        var list = new List<(BundleSource Source, string File)>();
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(file);
            var lower = fileName.ToLowerInvariant();
            // A .png.json sidecar is not an asset of its own; Sprites reads it together with its
            // image.
            if (lower.EndsWith(".png.json", StringComparison.Ordinal) || fileName.StartsWith('.'))
            {
                continue;
            }

            var bytes = File.ReadAllBytes(file);
            try
            {
                // Classify runs lazily, so its exceptions arise while this loop advances and are
                // caught below with the file's name added.
                foreach (var source in Classify(file, fileName, lower, bytes))
                {
                    // Name and kind together must be unique, so hero.png may yield both a texture
                    // and a sprite "hero". With no match FirstOrDefault returns a default tuple,
                    // whose File is null. The clash error itself is not in the catch filter below
                    // and passes through unwrapped.
                    var clash = list.FirstOrDefault(x => x.Source.Name == source.Name && x.Source.Kind == source.Kind);
                    if (clash.File != null)
                    {
                        throw new InvalidDataException($"two {source.Kind} assets named '{source.Name}': {clash.File} and {file}");
                    }

                    list.Add((source, file));
                }
            }
            catch (Exception e) when (e is FormatException or JsonException or SceneLoadException or KeyNotFoundException or InvalidOperationException)
            {
                throw new InvalidDataException($"asset file '{file}': {e.Message}", e);
            }
        }

        return list;
    }

    /// <summary>
    /// The first matching branch decides the kind. Special suffixes must be tested before the text
    /// fallback, which would otherwise take a .mat.json as plain text. Suffixes are matched on the
    /// lower-cased name, but the asset name is cut from the real one: "Hero.PNG" gives "Hero".
    /// </summary>
    private static IEnumerable<BundleSource> Classify(string file, string fileName, string lower, byte[] bytes)
    {
        string Strip(int suffixLength) => fileName[..^suffixLength];
        if (Build.AnimationSources.TryRead(fileName, bytes) is { } compiled)
        {
            yield return compiled;
            yield break;
        }

        if (lower.EndsWith(".prefab.json", StringComparison.Ordinal))
        {
            var name = Strip(".prefab.json".Length);
            // Parsed only so that a malformed prefab fails the build; the result is dropped and
            // the file's own bytes are stored.
            _ = ObjectTemplate.Parse(name, Encoding.UTF8.GetString(bytes), file);
            yield return new BundleSource(name, AssetKind.Template, bytes);
        }
        else if (lower.EndsWith(".mat.json", StringComparison.Ordinal))
        {
            using var doc = JsonDocument.Parse(bytes);
            // Throws when "shader" is missing or is neither a string nor null. The parse above
            // uses the default options, so comments and trailing commas in a material fail as
            // well.
            _ = doc.RootElement.GetProperty("shader").GetString();
            yield return new BundleSource(Strip(".mat.json".Length), AssetKind.Material, bytes);
        }
        else if (lower.EndsWith(".mesh.json", StringComparison.Ordinal))
        {
            // Compiled: the bundle holds the binary form the runtime reads without parsing text.
            var name = Strip(".mesh.json".Length);
            yield return new BundleSource(name, AssetKind.Mesh, Mesh.FromJson(name, bytes).ToBinary());
        }
        else if (lower.EndsWith(".frag", StringComparison.Ordinal))
        {
            var name = Strip(".frag".Length);
            // The vertex shader is optional: without a .vert of the same name, null is passed on.
            var vertexFile = Path.ChangeExtension(file, ".vert");
            var vertex = File.Exists(vertexFile) ? File.ReadAllText(vertexFile) : null;
            var fragment = Encoding.UTF8.GetString(bytes);
            // A plain text search; the shader is not compiled here.
            if (!fragment.Contains("#version", StringComparison.Ordinal) || !fragment.Contains("main", StringComparison.Ordinal))
            {
                throw new FormatException("a fragment shader needs a #version line and a main function");
            }

            yield return new BundleSource(name, AssetKind.Shader, ShaderAsset.Write(fragment, vertex));
        }
        else if (lower.EndsWith(".vert", StringComparison.Ordinal) && File.Exists(Path.ChangeExtension(file, ".frag")))
        {
            // Read with its fragment shader.
        }
        else if (lower.EndsWith(".png", StringComparison.Ordinal))
        {
            var name = Strip(4);
            // Besides being built from the bytes, the texture supplies the width and height that
            // sprite rectangles are checked against.
            var texture = new Texture2D(name, bytes);
            yield return new BundleSource(name, AssetKind.Texture, bytes);
            foreach (var sprite in Sprites(file + ".json", name, texture))
            {
                yield return sprite;
            }
        }
        else if (lower.EndsWith(".ttf", StringComparison.Ordinal) || lower.EndsWith(".otf", StringComparison.Ordinal))
        {
            _ = new FontAsset(fileName, bytes);
            yield return new BundleSource(Strip(4), AssetKind.Font, bytes);
        }
        else if (lower.EndsWith(".wav", StringComparison.Ordinal) || lower.EndsWith(".ogg", StringComparison.Ordinal))
        {
            _ = new AudioClip(fileName, bytes);
            yield return new BundleSource(Strip(4), AssetKind.Audio, bytes);
        }
        else
        {
            // Catches whatever no branch above took, including a .vert without a .frag. Only the
            // last extension goes: "a.b.txt" becomes "a.b", and "README" stays whole.
            var dot = fileName.LastIndexOf('.');
            yield return new BundleSource(dot > 0 ? fileName[..dot] : fileName, AssetKind.Text, bytes);
        }
    }

    /// <summary>
    /// Without a sidecar the image gives one sprite bearing its own name. A sidecar with a
    /// "sprites" array gives one per entry, so an empty array gives none, and a border or pivot at
    /// its top level is not read. Any other sidecar gives a single sprite with its border and
    /// pivot.
    /// </summary>
    private static IEnumerable<BundleSource> Sprites(string sidecar, string texture, Texture2D image)
    {
        if (!File.Exists(sidecar))
        {
            yield return SpriteAsset(texture, texture, null, null, null);
            yield break;
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(sidecar));
        var root = doc.RootElement;
        if (root.TryGetProperty("sprites", out var sprites))
        {
            foreach (var s in sprites.EnumerateArray())
            {
                var rect = s.GetProperty("rect");
                var r = rect.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                // The rectangle is x, y, width, height, and may touch the image's edge. For a
                // 64x64 image [32,0,32,64] passes, as 32+32 is 64, but [40,0,32,64] fails at 72.
                // The length test comes first so that the indexing cannot overrun.
                if (r.Length != 4 || r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > image.Width || r[1] + r[3] > image.Height)
                {
                    throw new FormatException($"sprite '{s.GetProperty("name").GetString()}' of {sidecar}: rectangle lies outside the {image.Width}x{image.Height} texture");
                }

                // The elements belong to the open document, but SpriteAsset serializes them to
                // bytes before the result is handed out.
                yield return SpriteAsset(s.GetProperty("name").GetString()!, texture, rect, Get(s, "border"), Get(s, "pivot"));
            }
        }
        else
        {
            yield return SpriteAsset(texture, texture, null, Get(root, "border"), Get(root, "pivot"));
        }

        // A missing property becomes null and is left out of the sprite, while an explicit JSON
        // null counts as a value and is written.
        static JsonElement? Get(JsonElement e, string p) => e.TryGetProperty(p, out var v) ? v : null;
    }

    private static BundleSource SpriteAsset(string name, string texture, JsonElement? rect, JsonElement? border, JsonElement? pivot)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("texture", texture);
            foreach (var (key, value) in new[] { ("rect", rect), ("border", border), ("pivot", pivot) })
            {
                if (value is { } v)
                {
                    w.WritePropertyName(key);
                    v.WriteTo(w);
                }
            }

            w.WriteEndObject();
        }

        return new BundleSource(name, AssetKind.Sprite, ms.ToArray());
    }

    /// <summary>
    /// Returns the other bundles that this one names directly, never itself. Each reference is
    /// checked on the way, including those within the bundle.
    /// </summary>
    private static HashSet<string> References(string bundle, List<(BundleSource Source, string File)> assets, SortedDictionary<string, List<(BundleSource Source, string File)>> bundles)
    {
        var deps = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (source, file) in assets)
        {
            if (source.Kind is not (AssetKind.Template or AssetKind.Material))
            {
                continue;
            }

            using var doc = JsonDocument.Parse(source.Data, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var r in AssetReference.FindAll(doc.RootElement))
            {
                // A reference that names no bundle means the one its file is in.
                var target = r.Bundle ?? bundle;
                if (!bundles.TryGetValue(target, out var held))
                {
                    throw new InvalidDataException($"asset file '{file}' refers to bundle '{target}', which no assets/ folder makes");
                }

                // Asset names match without regard to case, unlike bundle names. The asset's kind
                // is not compared here.
                if (!held.Any(a => string.Equals(a.Source.Name, r.Asset, StringComparison.OrdinalIgnoreCase)))
                {
                    throw new InvalidDataException($"asset file '{file}' refers to asset '{r.Asset}', which bundle '{target}' does not hold");
                }

                if (target != bundle)
                {
                    deps.Add(target);
                }
            }
        }

        return deps;
    }

    /// <summary>
    /// Walks the direct lists depth first and returns every bundle reachable from the start, sorted
    /// and without the start. With a to b and c, and both of those to d, the result for a is b, c,
    /// d.
    /// </summary>
    private static string[] Closure(string bundle, IReadOnlyDictionary<string, string[]> direct)
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        Visit(bundle, new List<string> { bundle });
        return seen.ToArray();

        void Visit(string current, List<string> path)
        {
            foreach (var d in direct[current])
            {
                // The path holds only the chain now being followed, so reaching d a second time
                // through another branch is no cycle. This test must precede the seen check, which
                // would silently skip a bundle met again. If b and c need each other, starting at
                // a reports a → b → c → b.
                if (d == bundle || path.Contains(d))
                {
                    throw new InvalidDataException($"bundle dependency cycle: {string.Join(" → ", path.Append(d))}");
                }

                if (seen.Add(d))
                {
                    path.Add(d);
                    Visit(d, path);
                    // All levels share one list, so each must take off its own entry before the
                    // next sibling is visited.
                    path.RemoveAt(path.Count - 1);
                }
            }
        }
    }

    /// <summary>
    /// The first character may not be '.' or '-': "ui.main" passes, "-ui" does not. Upper case
    /// needs no place here, since names are lower-cased before the test.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_][a-z0-9_.-]*$")]
    private static partial Regex ValidName();
}
