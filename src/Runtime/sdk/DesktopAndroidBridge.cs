using Rookery.Engine.Logging;

namespace Rookery.Runtime.Sdk;

/// <summary>The desktop has no Android activity: every request answers false, with a log line saying why.</summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    /// <inheritdoc />
    public bool JoinQQGroup(string key)
    {
        Log.Info("joinQQGroup: no Android activity on the desktop, answering false");
        return false;
    }
}
