namespace Rookery.Runtime.Tests.Resources;

/// <summary>Holds background bundle reads until the test lets a chosen one run, so interleavings are exact.</summary>
public sealed class HeldScheduler : TaskScheduler
{
    private readonly List<Task> _held = new();
    private bool _holding = true;

    public int Count => _held.Count;

    /// <summary>Stops holding: runs what is held and lets later reads go straight to the thread pool.</summary>
    public void ReleaseAll()
    {
        _holding = false;
        while (_held.Count > 0)
        {
            Run(0);
        }
    }

    /// <summary>Runs the held read queued at this position (0 is the first queued), on the calling thread.</summary>
    public void Run(int index)
    {
        var task = _held[index];
        _held.RemoveAt(index);
        TryExecuteTask(task);
    }

    protected override void QueueTask(Task task)
    {
        if (_holding)
        {
            _held.Add(task);
        }
        else
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ => TryExecuteTask(task), null);
        }
    }

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

    protected override IEnumerable<Task> GetScheduledTasks() => _held.ToArray();
}
