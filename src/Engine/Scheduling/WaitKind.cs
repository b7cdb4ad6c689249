namespace Rookery.Engine.Scheduling;

/// <summary>What a suspended task is waiting for.</summary>
internal enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    FixedStep,
    EndOfFrame,
    Task,
    Instruction,
}
