namespace Rookery.Runtime.Net;

/// <summary>What a session event is; the handler gets the matching event name.</summary>
internal enum EventKind : byte
{
    /// <summary>"connect_success".</summary>
    ConnectSuccess,

    /// <summary>"connect_fail".</summary>
    ConnectFail,

    /// <summary>"connect_close".</summary>
    ConnectClose,

    /// <summary>"login_event": the user id is read from the buffer.</summary>
    Login,

    /// <summary>"heart_beat_event": the value is the reply's value.</summary>
    HeartBeat,

    /// <summary>"message": the value is the frame's protocol id.</summary>
    Message,
}
