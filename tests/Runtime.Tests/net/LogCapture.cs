/*
 * Registers itself as a log sink on construction and queues lines until Dispose removes it, so a
 * test must dispose it or it goes on collecting.
 */
using System.Collections.Concurrent;
using Rookery.Engine.Logging;

namespace Rookery.Runtime.Tests.Net;

/// <summary>Collects every log line from any thread while alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<(LogType Type, string Message)> _lines = new();

    public LogCapture() => Log.AddSink(this);

    /// <summary>
    /// A snapshot: lines written later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<(LogType Type, string Message)> Lines => _lines.ToArray();

    public bool Has(LogType type, string text) => _lines.Any(l => l.Type == type && l.Message.Contains(text, StringComparison.Ordinal));

    public void Write(LogType type, string message, string stackTrace) => _lines.Enqueue((type, message));

    public void Dispose() => Log.RemoveSink(this);
}
