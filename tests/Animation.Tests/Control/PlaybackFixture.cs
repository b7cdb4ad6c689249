/*
 * Drives an AnimatorPlayback without a scene by acting as its output: Step passes the fixture
 * itself to Update, which calls back into SetFloat, SetObject and OnEvent, and the tests read what
 * these recorded.
 */
using Rookery.Animation.Clips;
using Rookery.Animation.Control;

namespace Rookery.Animation.Tests.Control;

/// <summary>A playback over small controllers, stepped by hand, recording what it writes and the events with their step number.</summary>
internal sealed class PlaybackFixture : IAnimationOutput
{
    public PlaybackFixture(AnimatorController controller) => Playback = new AnimatorPlayback(controller);

    public AnimatorPlayback Playback { get; }

    public List<string> Events { get; } = new();

    /// <summary>
    /// Holds only the latest value per slot, whereas Objects keeps every write, so a test can count
    /// repeated ones.
    /// </summary>
    public Dictionary<int, float> Values { get; } = new();

    public List<(int Slot, string Name)> Objects { get; } = new();

    public int StepNumber { get; private set; }

    /// <summary>
    /// The curve rises from 0 to 10 × length, so the written value is ten times the clip time: 0.5
    /// s gives 5. Events are named by clip and position in the argument list, such as "c0" and
    /// "c1".
    /// </summary>
    public static AnimationClip Clip(string name, float length, WrapMode wrap, params float[] eventTimes) =>
        new(name, length, wrap,
            [new FloatCurve(new CurveBinding(string.Empty, "Transform", "localPosition.x"), new Rookery.Animation.Curves.AnimationCurve([new Rookery.Animation.Curves.Keyframe(0, 0), new Rookery.Animation.Curves.Keyframe(length, length * 10)]))],
            events: eventTimes.Select((t, i) => new AnimationEvent { Time = t, FunctionName = $"{name}{i}" }));

    /// <summary>
    /// The state takes the clip's name, so a test can play it by that name.
    /// </summary>
    public static AnimatorController Single(AnimationClip clip) =>
        new("c", [], [new AnimatorLayer("Base", [new AnimatorState(clip.Name, clip)], clip.Name, [])]);

    public void Step(float dt, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            // Goes up before Update, because OnEvent reads it during that call; the first step is
            // therefore 1.
            StepNumber++;
            Playback.Update(dt, this);
        }
    }

    public string EventLog => string.Join(" ", Events);

    public void SetFloat(int slot, float value) => Values[slot] = value;

    public void EndValues()
    {
    }

    public void SetObject(int slot, string assetName, AnimationClip clip) => Objects.Add((slot, assetName));

    public void OnEvent(AnimationEvent animationEvent) => Events.Add($"{animationEvent.FunctionName}@{StepNumber}");
}
