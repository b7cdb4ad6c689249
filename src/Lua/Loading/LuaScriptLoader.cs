namespace Rookery.Lua.Loading;

/// <summary>Finds and reads script files through an ordered list of search folders.</summary>
/// <remarks>
/// Each folder becomes a pattern "folder/?.lua"; the first pattern whose file exists wins, so
/// folders added first shadow later ones. Paths under the package folder are read through the
/// package-file reader, all others from the file system.
/// </remarks>
public sealed class LuaScriptLoader
{
    /// <summary>URL prefix of files inside an Android app package; counts as an absolute path.</summary>
    public const string JarPrefix = "jar:file:///";

    private const string Extension = ".lua";

    private readonly List<string> _patterns = [];
    private readonly IPackageFileReader? _packageReader;
    private readonly string? _packageFolder;

    /// <summary>Creates a loader; paths under <paramref name="packageFolder"/> go through <paramref name="packageReader"/>.</summary>
    public LuaScriptLoader(string? packageFolder = null, IPackageFileReader? packageReader = null)
    {
        if (packageFolder != null && packageReader != null)
        {
            _packageFolder = packageFolder.Replace('\\', '/').TrimEnd('/');
            _packageReader = packageReader;
        }
    }

    /// <summary>The search patterns ("folder/?.lua") in the order they are tried.</summary>
    public IReadOnlyList<string> SearchPatterns => _patterns;

    /// <summary>True for "/..." paths, paths rooted on this platform, and "jar:file:///" URLs.</summary>
    public static bool IsAbsolute(string path) =>
        path.StartsWith(JarPrefix, StringComparison.Ordinal) || path.StartsWith('/') || Path.IsPathRooted(path);

    /// <summary>Adds a search folder at the end; an already listed folder is ignored.</summary>
    /// <exception cref="ArgumentException">The folder is not an absolute path.</exception>
    public void AddSearchPath(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var normalized = folder.Replace('\\', '/');
        if (!IsAbsolute(normalized))
        {
            throw new ArgumentException($"Lua search folder '{folder}' is not an absolute path", nameof(folder));
        }

        if (!normalized.EndsWith('/'))
        {
            normalized += "/";
        }

        var pattern = normalized + "?" + Extension;
        if (!_patterns.Contains(pattern, StringComparer.Ordinal))
        {
            _patterns.Add(pattern);
        }
    }

    /// <summary>Removes every search folder.</summary>
    public void ClearSearchPaths() => _patterns.Clear();

    /// <summary>The relative file name a module or file name stands for ("a.b" as a module is "a/b").</summary>
    public static string Normalize(string name, bool isModule)
    {
        var n = name.Replace('\\', '/');
        if (n.EndsWith(Extension, StringComparison.Ordinal))
        {
            n = n[..^Extension.Length];
        }

        return isModule ? n.Replace('.', '/') : n;
    }

    /// <summary>The path of the first existing file for the name, or null.</summary>
    public string? FindFile(string name, bool isModule)
    {
        var normalized = name.Replace('\\', '/');
        if (!isModule && IsAbsolute(normalized))
        {
            var direct = normalized.EndsWith(Extension, StringComparison.Ordinal) ? normalized : normalized + Extension;
            return Exists(direct) ? direct : null;
        }

        var relative = Normalize(name, isModule);
        foreach (var pattern in _patterns)
        {
            var path = pattern.Replace("?", relative, StringComparison.Ordinal);
            if (Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>The candidate paths tried for a name, for "not found" messages.</summary>
    public IEnumerable<string> Candidates(string name, bool isModule)
    {
        var relative = Normalize(name, isModule);
        return _patterns.Select(p => p.Replace("?", relative, StringComparison.Ordinal));
    }

    /// <summary>True when the file exists (through the package reader for package paths).</summary>
    public bool Exists(string path)
    {
        if (TryPackageRelative(path, out var relative))
        {
            return _packageReader!.Exists(relative);
        }

        return !path.StartsWith(JarPrefix, StringComparison.Ordinal) && File.Exists(path);
    }

    /// <summary>The whole file as bytes, or null when it cannot be read.</summary>
    public byte[]? ReadFile(string path)
    {
        if (TryPackageRelative(path, out var relative))
        {
            return _packageReader!.ReadAllBytes(relative);
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private bool TryPackageRelative(string path, out string relative)
    {
        relative = "";
        if (_packageFolder == null || !path.StartsWith(_packageFolder, StringComparison.Ordinal))
        {
            return false;
        }

        var rest = path[_packageFolder.Length..];
        if (rest.Length > 0 && rest[0] != '/')
        {
            return false; // "/pkg2/x" is not under "/pkg"
        }

        relative = rest.TrimStart('/');
        return true;
    }
}
