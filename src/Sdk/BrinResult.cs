namespace Rookery.Sdk;

/// <summary>The SDK's error record handed to a failing callback.</summary>
public sealed class BrinResult
{
    /// <summary>Makes a record.</summary>
    public BrinResult(int errno, string errMsg)
    {
        Errno = errno;
        ErrMsg = errMsg;
    }

    /// <summary>Error number.</summary>
    public int Errno { get; }

    /// <summary>Error message.</summary>
    public string ErrMsg { get; }
}
