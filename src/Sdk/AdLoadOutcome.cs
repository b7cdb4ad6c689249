namespace Rookery.Sdk;

/// <summary>A scripted answer of one rewarded-video load: a video, or an error code with its message.</summary>
public readonly record struct AdLoadOutcome(bool Loaded, int Code, string Message)
{
    /// <summary>The load answers with a video.</summary>
    public static AdLoadOutcome Video => new(true, 0, string.Empty);

    /// <summary>The load fails with an error code and message.</summary>
    public static AdLoadOutcome Error(int code, string message) => new(false, code, message);
}
