using System.Text.Encodings.Web;
using System.Text.Json;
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
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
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
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, LineOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            w.WriteString("message", message);
            w.WriteString("stack", stackTrace);
            w.WriteString("session", BrinEventLog.SessionId);
            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        try
        {
            lock (Gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(CrashFile)!);
                using var file = new FileStream(CrashFile, FileMode.Append, FileAccess.Write, FileShare.Read);
                buffer.WriteTo(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A report that cannot be written must not become another exception inside the log notification.
            Console.Error.WriteLine($"[BrinSDK] crash report not written: {e.Message}");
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
