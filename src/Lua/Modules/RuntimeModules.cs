using System.Text;

namespace Rookery.Lua.Modules;

/// <summary>
/// The Lua side of the codec modules (sproto, sprotoparser, protobuf), shipped inside this assembly.
/// </summary>
/// <remarks>
/// They are found by one searcher appended after the file searchers, so a game that ships its own
/// file of the same name in a search folder keeps it. Each source is compiled only when required.
/// </remarks>
internal static class RuntimeModules
{
    /// <summary>The module names, in the order the searcher knows them.</summary>
    public static readonly string[] Names = ["sproto", "sprotoparser", "protobuf"];

    /// <summary>Appends the searcher to package.loaders.</summary>
    public static void Install(LuaState state)
    {
        var code = new StringBuilder();
        code.Append("local sources = {\n");
        foreach (var name in Names)
        {
            var source = Read(name);
            var level = new string('=', LongBracketLevel(source));
            code.Append("  [\"").Append(name).Append("\"] = [").Append(level).Append("[\n")
                .Append(source).Append(']').Append(level).Append("],\n");
        }

        code.Append("""
            }
            local loadstring = loadstring
            package.loaders[#package.loaders + 1] = function(name)
                local source = sources[name]
                if not source then
                    return "\n\tno runtime module '" .. name .. "'"
                end
                local chunk, err = loadstring(source, "@rookery/" .. name .. ".lua")
                if not chunk then
                    error("error loading runtime module '" .. name .. "':\n\t" .. err, 0)
                end
                return chunk
            end
            """);
        state.DoString(code.ToString(), "rookery/modules");
    }

    private static string Read(string name)
    {
        using var stream = typeof(RuntimeModules).Assembly.GetManifestResourceStream($"Rookery.Lua.Modules.{name}.lua")
            ?? throw new InvalidOperationException($"embedded Lua module {name}.lua is missing");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    // The smallest number of '=' whose closing bracket does not occur in the text.
    private static int LongBracketLevel(string text)
    {
        var level = 0;
        while (text.Contains(']' + new string('=', level) + ']', StringComparison.Ordinal))
        {
            level++;
        }

        return level;
    }
}
