namespace Rookery.Engine.Logging;

/// <summary>Log levels, numbered as scripts and the log notification see them.</summary>
public enum LogType
{
    /// <summary>An error.</summary>
    Error = 0,

    /// <summary>A failed assertion.</summary>
    Assert = 1,

    /// <summary>A warning.</summary>
    Warning = 2,

    /// <summary>Information.</summary>
    Log = 3,

    /// <summary>An exception.</summary>
    Exception = 4,
}
