namespace Rookery.Tweens;

/// <summary>The handlers of one tween; a pooled tween keeps this object and clears it.</summary>
internal sealed class TweenCallbacks
{
    public Action? Start;
    public Action? Play;
    public Action? Pause;
    public Action? Update;
    public Action? StepComplete;
    public Action? Complete;
    public Action? Kill;

    public void Clear() => Start = Play = Pause = Update = StepComplete = Complete = Kill = null;
}
