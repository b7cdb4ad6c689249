using System.Diagnostics;
using Rookery.Lua;

namespace Rookery.Tools.Build;

/// <summary>
/// Keeps a built package in step with its source folder while a game runs from it: each <see cref="Rebuild"/>
/// compares the source with what was last built and brings only the difference into the package. Edited, added
/// and removed scripts are compiled first and copied one by one (the package manifest is rewritten); any other
/// change (settings, scenes, assets) builds the whole package again through <see cref="PackageBuilder"/>. A change
/// that does not build leaves the package as it was, and counts as pending until it builds.
/// </summary>
public sealed class IncrementalBuilder : IDisposable
{
    private const string ScriptFolder = "lua/";

    private readonly LuaSyntaxChecker _lua = new();
    private SourceSnapshot _built;

    /// <summary>Starts from a package built from <paramref name="sourceFolder"/> as it was when <paramref name="asBuilt"/> was taken (take it before that build starts).</summary>
    public IncrementalBuilder(string sourceFolder, string packageFolder, SourceSnapshot asBuilt)
    {
        Source = Path.GetFullPath(sourceFolder);
        Package = Path.GetFullPath(packageFolder);
        _built = asBuilt;
    }

    /// <summary>The source folder.</summary>
    public string Source { get; }

    /// <summary>The package folder it builds into.</summary>
    public string Package { get; }

    /// <summary>Brings the source's changes since the last successful build into the package.</summary>
    public RebuildResult Rebuild()
    {
        var clock = Stopwatch.StartNew();
        var now = SourceSnapshot.Take(Source);
        var changes = now.Since(_built);
        if (changes.IsEmpty)
        {
            return new RebuildResult(changes, Full: false, clock.Elapsed, Error: null);
        }

        var full = changes.All.Any(p => !p.StartsWith(ScriptFolder, StringComparison.Ordinal));
        try
        {
            var scripts = ReadChangedScripts(changes);
            if (full)
            {
                PackageBuilder.Build(Source, Package);
            }
            else
            {
                CopyScripts(scripts, changes.Removed);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return new RebuildResult(changes, full, clock.Elapsed, e.Message);
        }

        _built = now;
        return new RebuildResult(changes, full, clock.Elapsed, Error: null);
    }

    /// <inheritdoc />
    public void Dispose() => _lua.Dispose();

    // Every added or changed script, read once and compiled; the first ones that do not compile fail the rebuild.
    private List<(string Path, byte[] Bytes)> ReadChangedScripts(SourceChanges changes)
    {
        var scripts = new List<(string, byte[])>();
        var errors = new List<string>();
        foreach (var path in changes.Added.Concat(changes.Changed).Where(p => p.StartsWith(ScriptFolder, StringComparison.Ordinal)))
        {
            var bytes = File.ReadAllBytes(Path.Combine(Source, path));
            if (path.EndsWith(".lua", StringComparison.Ordinal) && _lua.Check(bytes) is { } error)
            {
                // The compiler says "LINE: text"; the file goes in front, as the build names it.
                errors.Add(DisplayPath(path) + ":" + error);
            }

            scripts.Add((path, bytes));
        }

        if (errors.Count > 0)
        {
            throw new InvalidDataException(string.Join("; ", errors.Take(3)) + (errors.Count > 3 ? $" (+{errors.Count - 3} more)" : string.Empty));
        }

        return scripts;
    }

    private void CopyScripts(List<(string Path, byte[] Bytes)> scripts, IReadOnlyList<string> removed)
    {
        var resources = Path.Combine(Package, "StreamingAssets");
        if (!Directory.Exists(resources))
        {
            throw new IOException($"the package {Package} has no StreamingAssets folder; build it whole first");
        }

        foreach (var (path, bytes) in scripts)
        {
            // Written aside and moved over, so the game never reads half a script.
            var target = Path.Combine(resources, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var aside = target + ".rebuild";
            File.WriteAllBytes(aside, bytes);
            File.Move(aside, target, overwrite: true);
        }

        foreach (var path in removed)
        {
            var target = Path.Combine(resources, path);
            if (File.Exists(target))
            {
                File.Delete(target);
            }
        }

        PackageManifest.Write(resources);
    }

    // Errors name the file as the developer sees it: relative to the working folder when it lies inside it.
    private string DisplayPath(string relative)
    {
        var full = Path.Combine(Source, relative);
        var fromHere = Path.GetRelativePath(Environment.CurrentDirectory, full);
        return fromHere.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(fromHere) ? full : fromHere;
    }
}
