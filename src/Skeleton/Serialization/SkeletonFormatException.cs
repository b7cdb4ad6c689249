namespace Rookery.Skeleton.Serialization;

/// <summary>A skeleton asset that cannot be read; the message names the asset and the part that is wrong.</summary>
public sealed class SkeletonFormatException : FormatException
{
    /// <summary>Makes the exception.</summary>
    public SkeletonFormatException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
