using System.Text.Json;
using Rookery.Engine;
using Rookery.Engine.Logging;

namespace Rookery.Sdk;

/// <summary>
/// The SDK's event log: each event becomes one JSON line (time, name, parameter text) in the data folder and a
/// log line; A/B values come from a JSON file of the package; one session id per initialisation.
/// </summary>
public static class BrinEventLog
{
    private static readonly object Gate = new();
    private static string _sessionId = Guid.NewGuid().ToString("N");

    /// <summary>The event file: one JSON object a line.</summary>
    public static string EventFile => Path.Combine(Application.PersistentDataPath, "brin", "events.log");

    /// <summary>The package's A/B value file: a JSON object from key to value.</summary>
    public static string AbConfigFile => Path.Combine(Application.PackagePath, "Resources", "BrinAbConfig.json");

    /// <summary>The current session id.</summary>
    public static string SessionId
    {
        get
        {
            lock (Gate)
            {
                return _sessionId;
            }
        }
    }

    /// <summary>Records an event; any thread. The time is the wall clock: event times are real times by definition.</summary>
    public static void RecordEvent(string eventName, string parameters)
    {
        eventName ??= string.Empty;
        parameters ??= string.Empty;
        var session = SessionId;
        if (!JsonLineFile.TryAppend(EventFile, Gate, w =>
            {
                w.WriteString("name", eventName);
                w.WriteString("params", parameters);
                w.WriteString("session", session);
            }, out var error))
        {
            Log.Warning($"[BrinSDK] event log file {EventFile} not written: {error}");
        }

        Log.Info($"[BrinSDK] onEvent {eventName} {parameters}");
    }

    /// <summary>The A/B value of <paramref name="key"/>, or <paramref name="defaultValue"/> when the file or the key is absent.</summary>
    public static string GetAbConfig(string key, string defaultValue)
    {
        var path = AbConfigFile;
        if (string.IsNullOrEmpty(key) || !File.Exists(path))
        {
            return defaultValue;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(key, out var v))
            {
                return defaultValue;
            }

            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString() ?? defaultValue,
                JsonValueKind.Null => defaultValue,
                _ => v.GetRawText(),
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[BrinSDK] A/B file {path} unreadable ({e.Message}); using the default for {key}");
            return defaultValue;
        }
    }

    /// <summary>Starts a new session (each initialisation does).</summary>
    internal static string NewSession()
    {
        lock (Gate)
        {
            _sessionId = Guid.NewGuid().ToString("N");
            return _sessionId;
        }
    }
}
