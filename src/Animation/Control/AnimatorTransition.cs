namespace Rookery.Animation.Control;

/// <summary>
/// A way from one state (null: from any state) to another: taken when every condition holds and, with an exit time,
/// once the source state's normalized time has reached it; the change cross-fades over <see cref="Duration"/> seconds.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<TransitionCondition> Conditions, float? ExitTime = null, float Duration = 0f, float Offset = 0f);
