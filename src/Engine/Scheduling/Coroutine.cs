using System.Collections;

namespace Rookery.Engine.Scheduling;

/// <summary>A running task started on a behaviour; also a wait for another task.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>The behaviour that runs it.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the task ended, was stopped or failed.</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator Routine { get; }

    internal WaitKind Wait { get; set; }

    internal double WaitUntil { get; set; }

    internal long WaitFrame { get; set; }

    internal object? WaitOn { get; set; }
}
