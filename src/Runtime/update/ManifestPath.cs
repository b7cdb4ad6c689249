namespace Rookery.Runtime.Update;

/// <summary>Decides whether a manifest path may be written under the data folder, and where.</summary>
/// <remarks>Manifest paths come from the server: only plain relative paths that stay inside the data folder are accepted.</remarks>
public static class ManifestPath
{
    /// <summary>Why the path is refused, or null when it is a safe relative path.</summary>
    public static string? Problem(string path)
    {
        if (path.Length == 0)
        {
            return "the path is empty";
        }

        foreach (var c in path)
        {
            if (c == '\0')
            {
                return "the path contains a NUL character";
            }

            if (char.IsControl(c))
            {
                return $"the path contains the control character U+{(int)c:X4}";
            }
        }

        if (path.Contains('\\'))
        {
            return "the path contains a backslash";
        }

        if (path.StartsWith('/'))
        {
            return "the path is absolute";
        }

        if (path.Length >= 2 && char.IsAsciiLetter(path[0]) && path[1] == ':')
        {
            return "the path starts with a drive letter";
        }

        if (path.Contains("..", StringComparison.Ordinal))
        {
            return "the path contains \"..\"";
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0)
            {
                return "the path has an empty segment";
            }

            if (segment == ".")
            {
                return "the path has a \".\" segment";
            }
        }

        return null;
    }

    /// <summary>The full file path of a manifest path inside <paramref name="dataFolder"/>; throws <see cref="ManifestException"/> when refused.</summary>
    public static string Resolve(string dataFolder, string path)
    {
        var problem = Problem(path);
        if (problem != null)
        {
            throw new ManifestException($"unsafe path \"{Printable(path)}\": {problem}");
        }

        var root = Path.GetFullPath(dataFolder);
        if (!Path.EndsInDirectorySeparator(root))
        {
            root += Path.DirectorySeparatorChar;
        }

        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
        {
            throw new ManifestException($"unsafe path \"{Printable(path)}\": it resolves outside the data folder");
        }

        return full;
    }

    /// <summary>The text with control characters shown as escapes, for logs.</summary>
    public static string Printable(string text)
    {
        var b = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
        {
            b.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        }

        return b.ToString();
    }
}
