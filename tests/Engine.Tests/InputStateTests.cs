/*
 * Checks how per-frame input state (went down, held, went up) follows from what an input source
 * reports. The constructor opens a headless backend and builds a world on it; a test scripts
 * synthetic input first, then steps the world and reads the state after each step. One test
 * instead swaps in a source that exposes only held state, to show that edges are found there as
 * well.
 */
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Tests;

public sealed class InputStateTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly World _world;

    public InputStateTests()
    {
        _backend.Open(new WindowOptions(Width: 200, Height: 100));
        _world = new World(_backend);
    }

    public void Dispose() => _world.Dispose();

    private SyntheticInput Input => _backend.SyntheticInput;

    /// <summary>Per frame: went down, held, went up; then the frame's events.</summary>
    private List<string> Frames(int count, Func<InputState, (bool Down, bool Held, bool Up)> read)
    {
        // Each step is one frame, and the state is read after it. A frame with a press and a
        // release gives "D-U ButtonDown,ButtonUp"; a quiet one gives "--- ", whose trailing space
        // stays because the event list is empty.
        var seen = new List<string>();
        for (int i = 0; i < count; i++)
        {
            _world.Step(1 / 30f);
            var (down, held, up) = read(_world.Input);
            seen.Add($"{(down ? "D" : "-")}{(held ? "H" : "-")}{(up ? "U" : "-")} " + string.Join(",", _world.Input.FrameEvents.Select(e => e.Kind)));
        }

        return seen;
    }

    /// <summary>
    /// NextFrame divides a script into frames. In the second case the press lands in frame 1,
    /// NextFrame(2) leaves frame 2 with the button merely held, and the release lands in frame 3. A
    /// closing "--- " shows that an edge lasts one frame only.
    /// </summary>
    public static TheoryData<string, Action<SyntheticInput>, string[]> ButtonCases => new()
    {
        {
            "press and release within one frame: both edges, never held",
            i => i.ClickWithinFrame(new(10, 10)),
            new[] { "D-U ButtonDown,ButtonUp", "--- " }
        },
        {
            "press held over frames: down once, held each frame, up once",
            i => i.PressMouse().NextFrame(2).ReleaseMouse(),
            new[] { "DH- ButtonDown", "-H- ", "--U ButtonUp", "--- " }
        },
        {
            "release and press again within one frame while held: both edges, still held",
            i => i.PressMouse().NextFrame().ReleaseMouse().PressMouse().NextFrame().ReleaseMouse(),
            new[] { "DH- ButtonDown", "DHU ButtonUp,ButtonDown", "--U ButtonUp" }
        },
        {
            "a repeated press changes nothing",
            i => i.PressMouse().PressMouse().NextFrame().ReleaseMouse(),
            new[] { "DH- ButtonDown", "--U ButtonUp" }
        },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void ButtonEdgesComeFromTheFramesEvents(string name, Action<SyntheticInput> script, string[] expected)
    {
        script(Input);
        // The number of expected strings decides how many frames run, so a longer expectation also
        // checks the quiet frames after the script.
        var seen = Frames(expected.Length, s => (s.GetMouseButtonDown(0), s.GetMouseButton(0), s.GetMouseButtonUp(0)));
        Assert.True(expected.SequenceEqual(seen), name + ": " + string.Join(" | ", seen));
    }

    [Fact]
    public void AKeyTappedWithinOneFrameIsSeenGoingDownAndUp()
    {
        Input.TapWithinFrame(Key.Space);
        var seen = Frames(2, s => (s.GetKeyDown(Key.Space), s.GetKey(Key.Space), s.GetKeyUp(Key.Space)));
        Assert.Equal(new[] { "D-U KeyDown,KeyUp", "--- " }, seen);
    }

    [Fact]
    public void ASourceThatReportsOnlyStateStillGivesEdges()
    {
        var source = new StateOnlySource();
        // The fixture's world is replaced by one over the wrapped backend. Dispose of the test
        // class still runs afterwards, so World.Dispose is called twice here and has to tolerate
        // it.
        _world.Dispose();
        using var backend = new HeadlessBackend();
        backend.Open(new WindowOptions(Width: 200, Height: 100));
        using var world = new World(new InputReplacingBackend(backend, source));
        source.Held = true;
        world.Step(0.1f);
        Assert.Equal((true, true, false), (world.Input.GetMouseButtonDown(0), world.Input.GetMouseButton(0), world.Input.GetMouseButtonUp(0)));
        // The source has no event list of its own, so this Down event must come from comparing its
        // held state between frames.
        Assert.Equal(new[] { InputEvent.Down(0) }, world.Input.FrameEvents);
        source.Held = false;
        world.Step(0.1f);
        Assert.Equal((false, false, true), (world.Input.GetMouseButtonDown(0), world.Input.GetMouseButton(0), world.Input.GetMouseButtonUp(0)));
    }

    /// <summary>A device that shows only whether button 0 is held, as a polled mouse does.</summary>
    private sealed class StateOnlySource : IInputSource
    {
        public bool Held { get; set; }

        public System.Numerics.Vector2 PointerPosition => default;

        public float WheelDelta => 0;

        public string TypedText => "";

        public void Poll()
        {
        }

        public bool IsKeyHeld(Key key) => false;

        public bool IsMouseButtonHeld(int button) => button == 0 && Held;
    }
}
