namespace Rookery.Tools.Build;

/// <summary>Source files added, changed and removed between two snapshots; paths relative to the source folder, with '/'.</summary>
public sealed record SourceChanges(IReadOnlyList<string> Added, IReadOnlyList<string> Changed, IReadOnlyList<string> Removed)
{
    /// <summary>True when nothing changed.</summary>
    public bool IsEmpty => Added.Count == 0 && Changed.Count == 0 && Removed.Count == 0;

    /// <summary>Every path that changed in any way, in path order.</summary>
    public IEnumerable<string> All => Added.Concat(Changed).Concat(Removed).Order(StringComparer.Ordinal);

    /// <summary>A short description for a log line: "lua/Main.lua changed", "3 files (lua/a.lua, lua/b.lua, +1 more)".</summary>
    public string Describe()
    {
        var all = All.ToList();
        if (all.Count == 1)
        {
            var path = all[0];
            var how = Added.Contains(path) ? "added" : Removed.Contains(path) ? "removed" : "changed";
            return $"{path} {how}";
        }

        const int shown = 3;
        var names = string.Join(", ", all.Take(shown)) + (all.Count > shown ? $", +{all.Count - shown} more" : string.Empty);
        return $"{all.Count} files ({names})";
    }
}
