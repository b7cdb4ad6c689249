using Rookery.Engine.Logging;

namespace Rookery.Engine.Diagnostics;

/// <summary>Logs each lifecycle moment it receives with the frame number; a scene author's tool for checking order.</summary>
public sealed class MomentLogger : Behaviour
{
    /// <summary>Label put in each line.</summary>
    public string Label = "probe";

    /// <summary>Per-frame moments are logged only in the first frames, to keep long runs readable.</summary>
    public int FramesToLog = 3;

    private long _firstFrame = -1;

    private void Note(string moment)
    {
        Log.Info($"[MomentLogger] {Label} {moment} frame={Time.FrameCount}");
    }

    private void NoteFrame(string moment)
    {
        if (_firstFrame < 0)
        {
            _firstFrame = Time.FrameCount;
        }

        if (Time.FrameCount - _firstFrame < FramesToLog)
        {
            Note(moment);
        }
    }

    /// <inheritdoc />
    protected internal override void Awake() => Note("Awake");

    /// <inheritdoc />
    protected internal override void OnEnable() => Note("OnEnable");

    /// <inheritdoc />
    protected internal override void Start() => Note("Start");

    /// <inheritdoc />
    protected internal override void FixedUpdate() => NoteFrame("FixedUpdate");

    /// <inheritdoc />
    protected internal override void Update() => NoteFrame("Update");

    /// <inheritdoc />
    protected internal override void LateUpdate() => NoteFrame("LateUpdate");

    /// <inheritdoc />
    protected internal override void OnDisable() => Note("OnDisable");

    /// <inheritdoc />
    protected internal override void OnDestroy() => Note("OnDestroy");

    /// <inheritdoc />
    protected internal override void OnApplicationPause(bool paused) => Note("OnApplicationPause " + paused);
}
