namespace Rookery.Engine.Logging;

/// <summary>Receives every log line as it is written, on the thread that wrote it.</summary>
public interface ILogSink
{
    /// <summary>Writes one message; must be thread-safe.</summary>
    void Write(LogType type, string message, string stackTrace);
}
