using Rookery.Engine.Assets;
using Rookery.Engine.Scenes;
using Rookery.Lua;

namespace Rookery.Tools.Build;

/// <summary>
/// The build's checks of a game source: every Lua file compiles (LuaJIT, nothing run), every scene and prefab reads
/// as the engine will read it, and every asset a prefab names is in its bundle. Problems are collected, not thrown,
/// so one build lists them all.
/// </summary>
public static class SourceChecker
{
    /// <summary>Checks the scripts, scenes and prefabs of a source; returns the prefabs' asset references, to be checked against the bundles.</summary>
    public static List<AssetReferenceUse> CheckFiles(string sourceFolder, List<BuildProblem> problems)
    {
        Rookery.Runtime.LuaHost.ScriptApi.RegisterComponentTypes();
        CheckScripts(sourceFolder, problems);
        var uses = new List<AssetReferenceUse>();
        var scenes = Path.Combine(sourceFolder, "scenes");
        if (Directory.Exists(scenes))
        {
            foreach (var file in Files(scenes, "*.scene.json"))
            {
                SceneChecker.Check(File.ReadAllText(file), DisplayPath(file), null, problems, uses);
            }
        }

        var assets = Path.Combine(sourceFolder, "assets");
        if (Directory.Exists(assets))
        {
            foreach (var file in Files(assets, "*.json").Where(f => f.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase) && !Path.GetFileName(f).StartsWith('.')))
            {
                var bundle = Path.GetRelativePath(assets, file).Split(Path.DirectorySeparatorChar)[0].ToLowerInvariant();
                if (bundle.EndsWith(".prefab.json", StringComparison.Ordinal))
                {
                    continue; // a file directly under assets/ belongs to no bundle and is not packed
                }

                SceneChecker.Check(File.ReadAllText(file), DisplayPath(file), bundle, problems, uses);
            }
        }

        return uses;
    }

    /// <summary>Compiles every .lua file under lua/; a syntax error is reported with the file and line.</summary>
    public static void CheckScripts(string sourceFolder, List<BuildProblem> problems)
    {
        var lua = Path.Combine(sourceFolder, "lua");
        if (!Directory.Exists(lua))
        {
            return;
        }

        using var checker = new LuaSyntaxChecker();
        foreach (var file in Files(lua, "*.lua"))
        {
            if (checker.Check(File.ReadAllBytes(file)) is not { } error)
            {
                continue;
            }

            // LuaJIT's message reads "13: 'end' expected near '<eof>'"; the line goes beside the file.
            var colon = error.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && int.TryParse(error.AsSpan(0, colon), out var line))
            {
                problems.Add(new BuildProblem(DisplayPath(file), error[(colon + 1)..].TrimStart()) { Line = line });
            }
            else
            {
                problems.Add(new BuildProblem(DisplayPath(file), error));
            }
        }
    }

    /// <summary>Reports each asset reference whose bundle or asset does not exist, or whose asset is not of the field's class.</summary>
    public static void CheckAssetReferences(IEnumerable<AssetReferenceUse> uses, IReadOnlyDictionary<string, List<(BundleSource Source, string File)>>? bundles, List<BuildProblem> problems)
    {
        foreach (var use in uses)
        {
            var target = use.Reference.Bundle ?? use.Bundle;
            if (bundles == null || !bundles.TryGetValue(target, out var held))
            {
                var hint = bundles == null ? " (the game has no assets/ folder)" : NearNames.Hint(target, bundles.Keys);
                problems.Add(use.Where with { Message = $"asset '{use.Reference.Asset}' names bundle '{target}', which no assets/ folder makes{hint}" });
                continue;
            }

            var named = held.Where(a => string.Equals(a.Source.Name, use.Reference.Asset, StringComparison.OrdinalIgnoreCase)).ToList();
            if (named.Count == 0)
            {
                var hint = NearNames.Hint(use.Reference.Asset, held.Select(a => a.Source.Name).Distinct());
                problems.Add(use.Where with { Message = $"bundle '{target}' holds no asset '{use.Reference.Asset}'{hint}" });
                continue;
            }

            var wanted = AssetType.Of(use.Wanted);
            if (!named.Any(a => wanted.Accepts(a.Source.Kind)))
            {
                var kinds = string.Join(", ", named.Select(a => a.Source.Kind).Distinct());
                problems.Add(use.Where with { Message = $"asset '{use.Reference.Asset}' of bundle '{target}' is a {kinds}, not a {use.Wanted.Name}" });
            }
        }
    }

    /// <summary>A path as the developer would type it: relative to the working folder when inside it, else full.</summary>
    public static string DisplayPath(string path)
    {
        var full = Path.GetFullPath(path);
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, full);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : relative;
    }

    private static IEnumerable<string> Files(string folder, string pattern) =>
        Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal);
}
