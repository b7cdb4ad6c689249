namespace Rookery.Engine.Logging;

/// <summary>One logged message as subscribers receive it.</summary>
public readonly record struct LogMessage(LogType Type, string Message, string StackTrace);
