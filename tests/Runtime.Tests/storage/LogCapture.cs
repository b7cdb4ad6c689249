/*
 * Adds itself to Log when constructed and removes itself when disposed, so it must be created
 * before the call whose lines a test wants to see. Write and Lines lock the same list.
 */
using Rookery.Engine.Logging;

namespace Rookery.Runtime.Tests.Storage;

/// <summary>Collects log lines while alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogType Type, string Message)> _lines = new();

    /// <summary>Starts collecting.</summary>
    public LogCapture() => Log.AddSink(this);

    /// <summary>The lines so far.</summary>
    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                // The copy lets callers such as Of enumerate after the lock is released, while
                // further lines may still arrive.
                return _lines.ToArray();
            }
        }
    }

    /// <summary>Lines of one level.</summary>
    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Message);

    /// <inheritdoc/>
    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_lines)
        {
            _lines.Add((type, message));
        }
    }

    /// <inheritdoc/>
    public void Dispose() => Log.RemoveSink(this);
}
