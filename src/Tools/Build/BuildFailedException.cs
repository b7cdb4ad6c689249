namespace Rookery.Tools.Build;

/// <summary>A build stopped by its checks; carries every error found, not only the first.</summary>
public sealed class BuildFailedException : IOException
{
    /// <summary>Makes the exception from the errors found.</summary>
    public BuildFailedException(IReadOnlyList<BuildProblem> errors)
        : base($"{errors.Count} error{(errors.Count == 1 ? "" : "s")}:\n" + string.Join("\n", errors))
    {
        Errors = errors;
    }

    /// <summary>The errors, in the order they were found.</summary>
    public IReadOnlyList<BuildProblem> Errors { get; }
}
