namespace Rookery.Engine.Scheduling;

/// <summary>An engine operation running in the background that tasks can wait on.</summary>
public class AsyncOperation : IYieldInstruction
{
    private Action<AsyncOperation>? _completed;

    /// <summary>True once the operation has finished (successfully or not).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Progress 0..1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Scene loads hold at 0.9 until this is true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <inheritdoc />
    public bool KeepWaiting => !IsDone;

    /// <summary>Raised once on the main thread when done; subscribing after that calls at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    /// <summary>Marks the operation finished and raises <see cref="Completed"/>.</summary>
    protected internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
