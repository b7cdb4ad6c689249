/*
 * Turns schema text into a table of types in two passes. Parse first walks the lines, matching
 * each against two regular expressions, and collects raw types whose fields still name their type
 * as text, with line numbers kept for error messages. Once all type names are known it resolves
 * those texts to kinds, so a struct may be used above its own definition or inside itself. The
 * private constructor is reached only after the last check, so an instance holds a complete table.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Rookery.Tools.GameServer.Sproto;

/// <summary>
/// A sproto schema read from its text: top-level types (<c>.Name { field tag : type }</c>) with integer,
/// boolean, string and struct fields and arrays of them, <c>#</c> comments. The game's own schema needs no
/// more; anything else (nested types, protocols, double, binary, fixed-point, keyed arrays) is refused.
/// </summary>
public sealed partial class SprotoSchema
{
    private readonly Dictionary<string, SprotoType> _types;

    private SprotoSchema(Dictionary<string, SprotoType> types) => _types = types;

    /// <summary>Every type by name.</summary>
    public IReadOnlyDictionary<string, SprotoType> Types => _types;

    /// <summary>The type of that name; throws <see cref="KeyNotFoundException"/> for an unknown one.</summary>
    public SprotoType this[string name] =>
        _types.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"the schema has no type '{name}'");

    /// <summary>Parses schema text; a bad line throws <see cref="FormatException"/> naming its number.</summary>
    public static SprotoSchema Parse(string text)
    {
        var raw = new List<(string Name, int Line, List<(string Name, int Tag, bool Array, string Type, int Line)> Fields)>();
        (string Name, int Line, List<(string, int, bool, string, int)> Fields)? open = null;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }

            // Trim also removes the '\r' that splitting on '\n' leaves in CRLF text; with it
            // neither the "}" test nor the field pattern would match.
            line = line.Trim();
            if (line.Length == 0)
            {
                continue;
            }

            if (TypeStart().Match(line) is { Success: true } start)
            {
                if (open != null)
                {
                    throw new FormatException($"schema line {number}: nested types are not supported ({line})");
                }

                open = (start.Groups[1].Value, number, new List<(string, int, bool, string, int)>());
                // What follows the brace is handled as a line of its own: ".A { id 0 : integer"
                // opens A and adds a field, and ".A { }" gives an empty type. A field and "}" on
                // the same line are refused, as the field pattern must match to the end.
                line = line[start.Length..].Trim();
                if (line.Length == 0)
                {
                    continue;
                }
            }

            if (open == null)
            {
                throw new FormatException($"schema line {number}: expected a type '.Name {{' ({line})");
            }

            if (line == "}")
            {
                raw.Add(open.Value);
                open = null;
                continue;
            }

            var field = FieldLine().Match(line);
            if (!field.Success)
            {
                throw new FormatException($"schema line {number}: expected 'name tag : type' ({line})");
            }

            int tag = int.Parse(field.Groups[2].Value, CultureInfo.InvariantCulture);
            // The pattern admits digits only, so a tag can't be negative; 32767 is the highest
            // accepted.
            if (tag > 0x7fff)
            {
                throw new FormatException($"schema line {number}: tag {tag} is too large");
            }

            // open.Value yields a copy of the tuple, but the copy refers to the same list, so the
            // field does reach the open type.
            open.Value.Fields.Add((field.Groups[1].Value, tag, field.Groups[3].Value == "*", field.Groups[4].Value, number));
        }

        if (open != null)
        {
            throw new FormatException($"schema line {open.Value.Line}: type '{open.Value.Name}' is not closed");
        }

        // Names compare ordinally, so "Item" and "item" are two types.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in raw)
        {
            if (!names.Add(t.Name))
            {
                throw new FormatException($"schema line {t.Line}: type '{t.Name}' defined twice");
            }
        }

        var types = new Dictionary<string, SprotoType>(StringComparer.Ordinal);
        foreach (var t in raw)
        {
            var fields = new List<SprotoField>();
            foreach (var (name, tag, array, type, line) in t.Fields)
            {
                // Names and tags need to be unique within one type only; other types may reuse
                // both.
                if (fields.Any(f => f.Tag == tag || f.Name == name))
                {
                    throw new FormatException($"schema line {line}: field '{name}' or tag {tag} used twice in '{t.Name}'");
                }

                // The built-in names are tried first, so "string" means text even if a type of
                // that name is declared.
                var kind = type switch
                {
                    "integer" => SprotoFieldKind.Integer,
                    "boolean" => SprotoFieldKind.Boolean,
                    "string" => SprotoFieldKind.String,
                    _ when names.Contains(type) => SprotoFieldKind.Struct,
                    _ => throw new FormatException($"schema line {line}: unknown or unsupported type '{type}'"),
                };
                fields.Add(new SprotoField(name, tag, kind, array, kind == SprotoFieldKind.Struct ? type : null));
            }

            // Source order is free: tags written 3, 0, 1 are stored as 0, 1, 3, the order
            // SprotoType promises. Gaps between tags are kept.
            types[t.Name] = new SprotoType(t.Name, fields.OrderBy(f => f.Tag).ToList());
        }

        return new SprotoSchema(types);
    }

    [GeneratedRegex(@"^\.([A-Za-z_][A-Za-z0-9_]*)\s*\{")]
    private static partial Regex TypeStart();

    /// <summary>
    /// "items 2 : *item" gives the name "items", tag 2, the array mark "*" and the type "item". A
    /// keyed array such as "*item(id)" doesn't match, which is how it gets refused.
    /// </summary>
    [GeneratedRegex(@"^([A-Za-z_][A-Za-z0-9_]*)\s+(\d+)\s*:\s*(\*?)([A-Za-z_][A-Za-z0-9_]*)$")]
    private static partial Regex FieldLine();
}
