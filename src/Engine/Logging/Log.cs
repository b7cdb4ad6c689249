using System.Collections.Concurrent;
using System.Diagnostics;

namespace Rookery.Engine.Logging;

/// <summary>
/// The engine log. Sinks get each line at once on the writing thread; subscribers of
/// <see cref="MessageReceived"/> get it on the main thread (immediately when logged there,
/// otherwise at the start of the next frame).
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = new();
    private static readonly object SinkGate = new();
    private static readonly ConcurrentQueue<LogMessage> FromOtherThreads = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static bool _dispatching;
    private static bool _raising;

    /// <summary>Raised on the main thread for every message.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Raised on the main thread, after the line is written, for each failure logged with its exception (a failing callback, a scene that does not load).</summary>
    public static event Action<Exception>? ErrorRaised;

    /// <summary>Marks the calling thread as the main thread.</summary>
    public static void SetMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the main thread.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Adds a sink.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (SinkGate)
        {
            Sinks.Add(sink);
        }
    }

    /// <summary>Removes a sink.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkGate)
        {
            Sinks.Remove(sink);
        }
    }

    /// <summary>Information.</summary>
    public static void Info(string message) => Write(LogType.Log, message, string.Empty);

    /// <summary>A warning.</summary>
    public static void Warning(string message) => Write(LogType.Warning, message, string.Empty);

    /// <summary>An error, with the caller's stack.</summary>
    public static void Error(string message) => Write(LogType.Error, message, new StackTrace(1, true).ToString());

    /// <summary>An error caused by an exception: the message as <see cref="Error(string)"/> writes it, then <see cref="ErrorRaised"/> with the cause.</summary>
    public static void Error(string message, Exception cause)
    {
        Write(LogType.Error, message, new StackTrace(1, true).ToString());
        Raise(cause);
    }

    /// <summary>An exception: its message and stack trace.</summary>
    public static void Exception(Exception exception)
    {
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);
        Raise(exception);
    }

    /// <summary>Writes a message of any level.</summary>
    public static void Write(LogType type, string message, string stackTrace)
    {
        ILogSink[] sinks;
        lock (SinkGate)
        {
            sinks = Sinks.Count == 0 ? Array.Empty<ILogSink>() : Sinks.ToArray();
        }

        foreach (var sink in sinks)
        {
            sink.Write(type, message, stackTrace);
        }

        if (IsMainThread)
        {
            Notify(new LogMessage(type, message, stackTrace));
        }
        else
        {
            FromOtherThreads.Enqueue(new LogMessage(type, message, stackTrace));
        }
    }

    /// <summary>Hands messages logged on other threads to the subscribers; the frame loop calls it.</summary>
    public static void DispatchPending()
    {
        while (FromOtherThreads.TryDequeue(out var m))
        {
            Notify(m);
        }
    }

    private static void Raise(Exception cause)
    {
        if (!IsMainThread || _raising || ErrorRaised is not { } handler)
        {
            return;
        }

        // A subscriber whose own failure is logged must not be called for it again.
        _raising = true;
        try
        {
            handler(cause);
        }
        catch (Exception e)
        {
            lock (SinkGate)
            {
                foreach (var sink in Sinks)
                {
                    sink.Write(LogType.Exception, "error subscriber failed: " + e.Message, e.StackTrace ?? string.Empty);
                }
            }
        }
        finally
        {
            _raising = false;
        }
    }

    private static void Notify(LogMessage m)
    {
        var handler = MessageReceived;
        if (handler == null || _dispatching)
        {
            // A subscriber that logs must not recurse into itself.
            return;
        }

        _dispatching = true;
        try
        {
            handler(m.Message, m.StackTrace, m.Type);
        }
        catch (Exception e)
        {
            lock (SinkGate)
            {
                foreach (var sink in Sinks)
                {
                    sink.Write(LogType.Exception, "log subscriber failed: " + e.Message, e.StackTrace ?? string.Empty);
                }
            }
        }
        finally
        {
            _dispatching = false;
        }
    }
}
