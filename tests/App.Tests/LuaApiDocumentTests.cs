/*
 * Holds docs/lua-api.md to the classes registered for Lua and checks that its generated part is
 * consistent in itself. One test regenerates the document and compares the whole text; the others
 * read the part after the marker, most through Sections, which turns its headings and table rows
 * into lists of cells. They depend on that table format, so a change to the generator's layout
 * must be followed in Sections and the patterns at the end.
 */
using System.Text.RegularExpressions;
using Rookery.Runtime.LuaHost;

namespace Rookery.App.Tests;

public partial class LuaApiDocumentTests
{
    private static readonly string Document = File.ReadAllText(Path.Combine(AppRunner.RepoRoot, "docs", "lua-api.md"));

    /// <summary>
    /// Everything after the marker; the hand-kept text before it is not checked for entries. The
    /// marker has to be present.
    /// </summary>
    private static string Generated => Document[(Document.IndexOf(LuaApiReference.Marker, StringComparison.Ordinal) + LuaApiReference.Marker.Length)..];

    /// <summary>Each "### `Name`" section of the generated part with its member rows.</summary>
    private static List<(string Name, List<string[]> Rows)> Sections()
    {
        var sections = new List<(string, List<string[]>)>();
        foreach (var line in Generated.Split('\n'))
        {
            if (Heading().Match(line) is { Success: true } h)
            {
                sections.Add((h.Groups[1].Value, new List<string[]>()));
            }
            else if (line.StartsWith("| `", StringComparison.Ordinal) && sections.Count > 0)
            {
                // A row "| `Find` | method | ..." becomes the cells "Find", "method" and so on.
                // Rows before the first heading belong to no section and are dropped.
                sections[^1].Item2.Add(line.Split(" | ").Select(c => c.Trim('|', ' ', '`')).ToArray());
            }
        }

        return sections;
    }

    [Fact]
    public void TheCommittedReferenceListsExactlyTheRegisteredClasses()
    {
        // Update must give back the committed text unchanged, character for character.
        Assert.True(LuaApiReference.Update(Document) == Document, "docs/lua-api.md is out of date: run ./rookery lua-api");
    }

    [Fact]
    public void TypesAreWrittenAsScriptsReadThemWithoutRawDotNetGenericNames()
    {
        Assert.DoesNotMatch(RawGeneric(), Generated);
        Assert.Contains("ValueEvent<string>", Generated);
    }

    [Fact]
    public void EveryClassAndEveryMemberOfOneHasOneEntry()
    {
        var sections = Sections();
        Assert.Empty(sections.GroupBy(s => s.Name).Where(g => g.Count() > 1).Select(g => g.Key));
        foreach (var (name, rows) in sections)
        {
            // The first cell is the member's name, so overloads have to share one row.
            Assert.Empty(rows.GroupBy(r => r[0]).Where(g => g.Count() > 1).Select(g => $"{name}.{g.Key}"));
        }
    }

    [Fact]
    public void EveryTypeAMemberReturnsHasAnEntry()
    {
        var sections = Sections();
        var headings = sections.Select(s => s.Name).ToHashSet();
        // Signatures may use a class's last name part ("A.B" gives "B") or the alias its section
        // announces, so both count as documented.
        var shortNames = headings.Select(h => h[(h.LastIndexOf('.') + 1)..]).Concat(CalledInSignatures().Matches(Generated).Select(m => m.Groups[1].Value)).ToHashSet();
        // Generic forms are documented once, under the definition ("List<T>" for "List<SceneObject>").
        var families = headings.Where(h => h.Contains('<')).Select(h => h[..h.IndexOf('<')]).ToHashSet();
        // Values that scripts use directly and that need no section of their own.
        string[] luaValues = ["number", "int", "int64", "string", "bool", "bytes", "fn", "table", "any", "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Rect"];
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        // Generic definitions are skipped, as their members can return a bare type parameter such
        // as T, which has no entry.
        foreach (var (section, rows) in sections.Where(s => !s.Name.Contains('<')))
        {
            foreach (var row in rows.Where(r => r.Length >= 3))
            {
                // A method's cell can hold several signatures, and the type after each arrow is
                // checked; a property or field gives the text before its first comma. Other kinds
                // add nothing.
                var results = row[1].Contains("method", StringComparison.Ordinal)
                    ? ReturnedType().Matches(row[2]).Select(m => m.Groups[1].Value)
                    : row[1].Contains("property", StringComparison.Ordinal) || row[1].Contains("field", StringComparison.Ordinal)
                        ? [row[2].Split(", ")[0]]
                        : [];
                foreach (var result in results.Select(r => r.TrimEnd('[', ']')))
                {
                    // "List<SceneObject>" passes if some heading starts with "List<"; the type
                    // argument itself is not looked up.
                    var family = result.Contains('<') ? result[..result.IndexOf('<')] : null;
                    if (!luaValues.Contains(result) && !shortNames.Contains(result) && !headings.Contains(result) && (family == null || !families.Contains(family)))
                    {
                        missing.Add($"{result} (from {section}.{row[0]})");
                    }
                }
            }
        }

        Assert.Empty(missing);
    }

    [GeneratedRegex("^### `([^`]+)`")]
    private static partial Regex Heading();

    [GeneratedRegex("Signatures call it `([^`]+)`")]
    private static partial Regex CalledInSignatures();

    /// <summary>
    /// A backtick before a digit is how .NET writes generic arity, as in List`1.
    /// </summary>
    [GeneratedRegex("`[0-9]")]
    private static partial Regex RawGeneric();

    /// <summary>
    /// Captures a name with optional type arguments and array brackets; the arguments cannot run
    /// past a semicolon or closing parenthesis into the next signature.
    /// </summary>
    [GeneratedRegex(@"→ ([A-Za-z0-9_]+(?:<[^;)]*>)?(?:\[\])*)")]
    private static partial Regex ReturnedType();
}
