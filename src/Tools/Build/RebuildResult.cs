using System.Globalization;

namespace Rookery.Tools.Build;

/// <summary>What one incremental rebuild did: the source changes it saw, whether it built the whole package, how long it took, and its error (null when it built).</summary>
public sealed record RebuildResult(SourceChanges Changes, bool Full, TimeSpan Elapsed, string? Error)
{
    /// <summary>True when the source had changed since the last build.</summary>
    public bool HadChanges => !Changes.IsEmpty;

    /// <summary>True when there were changes and they are in the package now.</summary>
    public bool Built => HadChanges && Error == null;

    /// <summary>One line for the log: what changed, what was done, how long it took.</summary>
    public string Describe()
    {
        var ms = Elapsed.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);
        if (!HadChanges)
        {
            return $"no source file changed ({ms} ms)";
        }

        return Error == null
            ? $"{Changes.Describe()}: {(Full ? "package rebuilt" : "copied")} in {ms} ms"
            : $"{Changes.Describe()}: the rebuild failed after {ms} ms: {Error}";
    }
}
