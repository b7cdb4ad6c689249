namespace Rookery.Runtime.Core;

/// <summary>The packed settings record cannot be built: the resource is missing or is not a settings record.</summary>
public sealed class AppSettingException : Exception
{
    /// <summary>Makes the exception.</summary>
    public AppSettingException(string message, Exception? inner)
        : base(message, inner)
    {
    }
}
