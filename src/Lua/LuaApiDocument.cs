using System.Text;

namespace Rookery.Lua;

/// <summary>Renders the registered classes as Markdown for docs/lua-api.md, so the document follows the registrations.</summary>
public static class LuaApiDocument
{
    /// <summary>One "### Name" section per class with a member table.</summary>
    public static string Markdown(IEnumerable<LuaClassInfo> classes)
    {
        var sb = new StringBuilder();
        foreach (var c in classes.Where(c => c.LuaName.Length > 0).OrderBy(c => c.LuaName, StringComparer.Ordinal))
        {
            sb.Append("### `").Append(c.LuaName).Append("`").Append(c.Lazy ? " (registered lazily)" : "").Append("\n\n");
            sb.Append(".NET type `").Append(c.Type.FullName).Append("`.\n\n");
            if (c.Members.Count == 0)
            {
                sb.Append("No members.\n\n");
                continue;
            }

            sb.Append("| Member | Kind | Forms |\n|---|---|---|\n");
            foreach (var m in c.Members)
            {
                sb.Append("| `").Append(m.Name).Append("` | ").Append(m.Kind).Append(" | ").Append(m.Signature.Replace("|", "\\|", StringComparison.Ordinal)).Append(" |\n");
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }
}
