/*
 * Holds an atlas's pages and its regions keyed by name, and converts both to and from JSON. Read
 * collects the pages first, because a region refers to its page by index in that list, then leaves
 * rectangle checks to the AtlasRegion constructor and duplicate names to this class's own. Write
 * emits the same properties and turns each page reference back into an index.
 */
using System.Text.Json;

namespace Rookery.Skeleton.Atlas;

/// <summary>Pages and named regions; read from and written to a small JSON document.</summary>
public sealed class TextureAtlas
{
    /// <summary>
    /// Ordinal comparison makes names that differ only in case separate regions.
    /// </summary>
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);

    /// <summary>Makes an atlas from its pages and regions.</summary>
    public TextureAtlas(IReadOnlyList<AtlasPage> pages, IEnumerable<AtlasRegion> regions)
    {
        Pages = pages;
        foreach (var r in regions)
        {
            if (!_regions.TryAdd(r.Name, r))
            {
                throw new FormatException($"atlas: two regions named '{r.Name}'");
            }
        }
    }

    /// <summary>The pages.</summary>
    public IReadOnlyList<AtlasPage> Pages { get; }

    /// <summary>The regions, in name order.</summary>
    public IEnumerable<AtlasRegion> Regions => _regions.Values.OrderBy(r => r.Name, StringComparer.Ordinal);

    /// <summary>The region of a name, or null.</summary>
    public AtlasRegion? FindRegion(string name) => _regions.GetValueOrDefault(name);

    /// <summary>Reads the JSON form; a malformed document throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static TextureAtlas Read(ReadOnlySpan<byte> json)
    {
        try
        {
            // JsonDocument.Parse takes memory rather than a span, hence the copy.
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            var pages = new List<AtlasPage>();
            foreach (var p in Required(root, "pages").EnumerateArray())
            {
                pages.Add(new AtlasPage(Required(p, "name").GetString()!, Required(p, "width").GetInt32(), Required(p, "height").GetInt32()));
            }

            var regions = new List<AtlasRegion>();
            foreach (var r in Required(root, "regions").EnumerateArray())
            {
                var name = Required(r, "name").GetString()!;
                // The page index may be left out, which selects the first page.
                int page = r.TryGetProperty("page", out var pe) ? pe.GetInt32() : 0;
                if (page < 0 || page >= pages.Count)
                {
                    throw new FormatException($"atlas region '{name}': no page {page}");
                }

                // The order is x, y, width, height for the rectangle, then x, y for the trim and
                // width, height for the original size.
                int[] rect = Ints(r, "rect", 4, name), trim = Ints(r, "offset", 2, name), orig = Ints(r, "original", 2, name);
                regions.Add(new AtlasRegion(name, pages[page], rect[0], rect[1], rect[2], rect[3], trim[0], trim[1], orig[0], orig[1]));
            }

            return new TextureAtlas(pages, regions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // Wrong JSON types, such as text where a number is read, arrive as
            // InvalidOperationException; a FormatException raised inside the try misses the filter
            // and keeps its more specific message.
            throw new FormatException($"atlas: {e.Message}", e);
        }
    }

    /// <summary>Writes the JSON form that <see cref="Read"/> takes.</summary>
    public byte[] Write()
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream before
        // ToArray reads it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("pages");
            foreach (var p in Pages)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                w.WriteNumber("width", p.Width);
                w.WriteNumber("height", p.Height);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("regions");
            // Name order makes the output independent of the order in which regions were added.
            foreach (var r in Regions)
            {
                w.WriteStartObject();
                w.WriteString("name", r.Name);
                // AtlasPage is a record, so the lookup matches by name and size, not by reference.
                w.WriteNumber("page", Pages.ToList().IndexOf(r.Page));
                WriteInts(w, "rect", r.X, r.Y, r.Width, r.Height);
                WriteInts(w, "offset", r.OffsetX, r.OffsetY);
                WriteInts(w, "original", r.OriginalWidth, r.OriginalHeight);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return ms.ToArray();
    }

    private static void WriteInts(Utf8JsonWriter w, string name, params int[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            w.WriteNumberValue(v);
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// TryGetProperty throws on anything but an object, so the kind is tested first and both cases
    /// report the missing name.
    /// </summary>
    private static JsonElement Required(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new FormatException($"atlas: missing '{name}'");

    private static int[] Ints(JsonElement e, string name, int count, string region)
    {
        // A rect of three numbers is refused here, so Read can index the result without checking
        // its length.
        var a = Required(e, name).EnumerateArray().Select(x => x.GetInt32()).ToArray();
        return a.Length == count ? a : throw new FormatException($"atlas region '{region}': '{name}' needs {count} numbers");
    }
}
