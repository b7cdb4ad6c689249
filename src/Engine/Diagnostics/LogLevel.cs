using Rookery.Engine.Logging;

namespace Rookery.Engine.Diagnostics;

/// <summary>The three kinds the log console counts and filters by.</summary>
public enum LogLevel
{
    /// <summary>Plain information.</summary>
    Info = 0,

    /// <summary>Warnings.</summary>
    Warning = 1,

    /// <summary>Errors, exceptions and failed assertions.</summary>
    Error = 2,
}

/// <summary>Maps log types to console levels.</summary>
public static class LogLevels
{
    /// <summary>Number of levels.</summary>
    public const int Count = 3;

    /// <summary>The console level of a log type.</summary>
    public static LogLevel Of(LogType type) => type switch
    {
        LogType.Log => LogLevel.Info,
        LogType.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };
}
