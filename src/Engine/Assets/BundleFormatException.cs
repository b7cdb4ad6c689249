namespace Rookery.Engine.Assets;

/// <summary>A bundle file that is truncated, corrupt or not a bundle at all.</summary>
public sealed class BundleFormatException : Exception
{
    /// <summary>Makes one with a message saying what is wrong.</summary>
    public BundleFormatException(string message)
        : base(message)
    {
    }
}
