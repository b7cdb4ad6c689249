using System.Globalization;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Runtime.Sdk;

namespace Rookery.Runtime.Diag;

/// <summary>
/// Sends every engine error and exception to the SDK's event log as "gt_err_log" with the bare message text
/// (repeats included) and echoes the text to the log as a plain line. A scene places it and points it at the facade.
/// </summary>
public sealed class ErrLogSend : Behaviour
{
    /// <summary>The SDK facade to send through (a scene setting); nothing is sent without it.</summary>
    public SDKManager? SDKManager;

    private bool m_Subscribed;

    /// <summary>Echoes the message as a plain log line, then sends it as "gt_err_log".</summary>
    public void SendLog(string message)
    {
        Log.Info(message);
        if (EngineObject.IsAlive(SDKManager))
        {
            SDKManager!.SendLog("gt_err_log", message);
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        Log.MessageReceived += HandleLog;
        m_Subscribed = true;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (m_Subscribed)
        {
            Log.MessageReceived -= HandleLog;
            m_Subscribed = false;
        }
    }

    /// <summary>Forwards error and exception lines; every other type is ignored.</summary>
    internal void HandleLog(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Error && type != LogType.Exception)
        {
            return;
        }

        SendLog(string.Format(CultureInfo.InvariantCulture, "condition = {0} \n stackTrace = {1} \n type = {2}", condition, stackTrace, type == LogType.Error ? "Error" : "Exception"));
    }
}
