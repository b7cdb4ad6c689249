using System.Collections.Concurrent;

namespace Rookery.Sdk;

/// <summary>
/// Test hooks of the local SDK: answers queued here are used first, in order; with the queues empty the SDK
/// behaves normally (loads succeed, videos wait for the player, logins use the remembered guest account).
/// </summary>
public static class LocalSdkScript
{
    private static readonly ConcurrentQueue<AdLoadOutcome> Loads = new();
    private static readonly ConcurrentQueue<ScriptedPlayback> Playbacks = new();
    private static readonly ConcurrentQueue<LoginOutcome> Logins = new();

    /// <summary>Queues the answer of a future rewarded-video load.</summary>
    public static void QueueAdLoad(AdLoadOutcome outcome) => Loads.Enqueue(outcome);

    /// <summary>Queues what a future shown video does.</summary>
    public static void QueuePlayback(ScriptedPlayback playback) => Playbacks.Enqueue(playback);

    /// <summary>Queues the answer of a future login.</summary>
    public static void QueueLogin(LoginOutcome outcome) => Logins.Enqueue(outcome);

    /// <summary>Drops every queued answer.</summary>
    public static void Clear()
    {
        Loads.Clear();
        Playbacks.Clear();
        Logins.Clear();
    }

    internal static bool TryTakeAdLoad(out AdLoadOutcome outcome) => Loads.TryDequeue(out outcome);

    internal static bool TryTakePlayback(out ScriptedPlayback playback) => Playbacks.TryDequeue(out playback);

    internal static bool TryTakeLogin(out LoginOutcome outcome) => Logins.TryDequeue(out outcome);
}
