/*
 * Turns lifecycle callbacks into journal lines through Note, so tests can compare the order of
 * events across several objects. The journal is static and keeps its entries until a test clears
 * it.
 */
using Rookery.Engine;

namespace Rookery.Engine.Tests;

/// <summary>Records every lifecycle moment as "name:Moment" in a shared journal; optional hooks act during a moment.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();

    public Action<Recorder, string>? During;

    public string Label = "r";

    private void Note(string moment)
    {
        // Written before the hook runs, so whatever the hook sets off is journalled after the
        // moment that caused it.
        Journal.Add(Label + ":" + moment);
        During?.Invoke(this, moment);
    }

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void Update() => Note("Update");

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void FixedUpdate() => Note("FixedUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    /// <summary>
    /// Gives entries such as "r:Pause:True".
    /// </summary>
    protected internal override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
}
