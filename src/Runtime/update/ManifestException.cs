namespace Rookery.Runtime.Update;

/// <summary>Server data that the update refuses: a manifest line with missing fields, a bad size or an unsafe path.</summary>
public sealed class ManifestException : Exception
{
    /// <summary>Makes the exception.</summary>
    public ManifestException(string message)
        : base(message)
    {
    }
}
