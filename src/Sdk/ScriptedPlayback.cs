namespace Rookery.Sdk;

/// <summary>What a scripted rewarded video does once shown; it closes itself afterwards.</summary>
public enum ScriptedPlayback
{
    /// <summary>Plays to the end: complete, reward verify, close.</summary>
    WatchToEnd = 0,

    /// <summary>The player skips after a second: skipped, close.</summary>
    Skip = 1,

    /// <summary>Playback fails after a second: error, close.</summary>
    PlaybackError = 2,

    /// <summary>Playback fails twice before the close: error, error, close.</summary>
    PlaybackErrorTwice = 3,
}
