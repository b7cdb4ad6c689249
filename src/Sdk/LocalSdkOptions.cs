namespace Rookery.Sdk;

/// <summary>Switches of the local publisher SDK, set by the app (command line) or by tests before the SDK starts.</summary>
public static class LocalSdkOptions
{
    /// <summary>How the consent dialog is answered; the app maps <c>--consent agree|decline</c> onto it.</summary>
    public static ConsentAnswer ConsentAnswer { get; set; } = ConsentAnswer.Ask;

    /// <summary>Said once when the consent dialog waits for a player who cannot answer it (a run without a window), or null.</summary>
    public static string? UnansweredConsentHint { get; set; }

    /// <summary>Seconds of engine time the background initialisation takes once consent is given.</summary>
    public static float InitDelaySeconds { get; set; } = 0.3f;

    /// <summary>Seconds of engine time before a login is answered (on a worker thread).</summary>
    public static float LoginDelaySeconds { get; set; } = 0.3f;

    /// <summary>When true every login fails with <see cref="LoginErrno"/> and <see cref="LoginErrMsg"/>.</summary>
    public static bool LoginFails { get; set; }

    /// <summary>Error number of a failing login.</summary>
    public static int LoginErrno { get; set; } = -1002;

    /// <summary>Error message of a failing login.</summary>
    public static string LoginErrMsg { get; set; } = "network unavailable";

    /// <summary>Seconds of engine time before a rewarded-video load answers.</summary>
    public static float AdLoadDelaySeconds { get; set; } = 0.5f;

    /// <summary>Length of a rewarded video in seconds of engine time.</summary>
    public static float VideoSeconds { get; set; } = 6f;

    /// <summary>Seconds of playback after which the skip button becomes usable.</summary>
    public static float SkipAfterSeconds { get; set; } = 2f;

    /// <summary>Puts every switch back to its default (tests).</summary>
    public static void Reset()
    {
        ConsentAnswer = ConsentAnswer.Ask;
        UnansweredConsentHint = null;
        InitDelaySeconds = 0.3f;
        LoginDelaySeconds = 0.3f;
        LoginFails = false;
        LoginErrno = -1002;
        LoginErrMsg = "network unavailable";
        AdLoadDelaySeconds = 0.5f;
        VideoSeconds = 6f;
        SkipAfterSeconds = 2f;
        LocalSdkScript.Clear();
    }
}
