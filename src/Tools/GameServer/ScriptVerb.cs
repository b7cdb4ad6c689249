namespace Rookery.Tools.GameServer;

/// <summary>What one script line does.</summary>
public enum ScriptVerb
{
    /// <summary>Write bytes in one write.</summary>
    Send,

    /// <summary>Wait a number of milliseconds.</summary>
    Pause,

    /// <summary>Wait for a frame with a protocol id from the client.</summary>
    Wait,

    /// <summary>End the session.</summary>
    Close,
}
