using Rookery.Engine.Logging;

namespace Rookery.Engine.Diagnostics;

/// <summary>One log line as the console keeps it.</summary>
/// <param name="Type">The log type it was written with.</param>
/// <param name="Message">The message text.</param>
/// <param name="StackTrace">The stack trace that came with it ("" when none).</param>
/// <param name="Frame">The frame it arrived in.</param>
public sealed record LogEntry(LogType Type, string Message, string StackTrace, int Frame)
{
    /// <summary>The console level of the entry.</summary>
    public LogLevel Level => LogLevels.Of(Type);
}
