using Rookery.Engine;
using Rookery.Engine.Logging;

namespace Rookery.Sdk;

/// <summary>
/// The performance and crash-report agent: records uncaught exceptions of the process and the engine's exception
/// log lines, one JSON line each, to a file in the data folder.
/// </summary>
public static class BrinApmAgent
{
    private static readonly object Gate = new();
    private static bool _started;

    /// <summary>The crash-report file.</summary>
    public static string CrashFile => Path.Combine(Application.PersistentDataPath, "brin", "crash.log");

    /// <summary>True once started.</summary>
    public static bool IsStarted => _started;

    /// <summary>Starts recording; a second start changes nothing.</summary>
    public static void Start()
    {
        lock (Gate)
        {
            if (_started)
            {
                return;
            }

            _started = true;
        }

        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        Log.MessageReceived += OnLogMessage;
        Log.Info("[BrinSDK] APM agent started, crash reports go to " + CrashFile);
    }

    /// <summary>Stops recording (tests).</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            if (!_started)
            {
                return;
            }

            _started = false;
        }

        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        Log.MessageReceived -= OnLogMessage;
    }

    /// <summary>Records one report; the time is the wall clock, as crash times are.</summary>
    internal static void Record(string kind, string message, string stackTrace)
    {
        var session = BrinEventLog.SessionId;
        if (!JsonLineFile.TryAppend(CrashFile, Gate, w =>
            {
                w.WriteString("kind", kind);
                w.WriteString("message", message);
                w.WriteString("stack", stackTrace);
                w.WriteString("session", session);
            }, out var error))
        {
            // A report that cannot be written must not become another exception inside the log notification.
            Console.Error.WriteLine($"[BrinSDK] crash report not written: {error}");
        }
    }

    private static void OnLogMessage(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Exception)
        {
            Record("exception", message, stackTrace);
        }
    }

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        var ex = e.ExceptionObject as Exception;
        Record("unhandled", ex == null ? e.ExceptionObject?.ToString() ?? "unknown" : ex.GetType().FullName + ": " + ex.Message, ex?.StackTrace ?? string.Empty);
    }
}
