namespace Rookery.Engine.Scheduling;

/// <summary>A wait a task can yield; polled after the frame's Update pass until it stops waiting.</summary>
public interface IYieldInstruction
{
    /// <summary>True while the task must keep waiting.</summary>
    bool KeepWaiting { get; }
}
