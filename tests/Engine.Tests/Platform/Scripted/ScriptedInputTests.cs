/*
 * Plays small JSON input scripts through ScriptedInput and checks what a reader of the input would
 * see in each frame. Play drives the polling with a hand-set clock and frame number and turns each
 * frame into one line of text, so a test compares a whole timeline at once. Targets stands in for
 * the scene: it converts between design and window points and tells from which frame a named
 * object can be found. Malformed scripts go to the parser alone and are judged by the message of
 * the exception.
 */
using System.Numerics;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Platform.Scripted;

namespace Rookery.Engine.Tests.Platform.Scripted;

public sealed class ScriptedInputTests
{
    /// <summary>Design points are window points doubled; objects appear from a given frame on.</summary>
    private sealed class Targets : IInputTargets
    {
        /// <summary>
        /// The centre is already a window point and is not halved: a click on an object at (7, 9)
        /// puts the pointer at (7, 9). From is the first frame, counted from 1, in which the object
        /// is found.
        /// </summary>
        public Dictionary<string, (Vector2 Centre, int From)> Objects { get; } = new();

        /// <summary>Objects with no rectangle on screen (a manager object): they can be waited on, not pointed at.</summary>
        public Dictionary<string, int> Plain { get; } = new();

        /// <summary>
        /// Play sets this before each poll, because lookups during the poll compare it with the
        /// frame an object appears in.
        /// </summary>
        public int Frame { get; set; }

        public Vector2 DesignToWindow(Vector2 design) => design / 2;

        public Vector2 WindowToDesign(Vector2 window) => window * 2;

        /// <summary>
        /// Looks in Objects alone, so a name held only in Plain gives false in any frame while
        /// Exists can give true. That difference lets a wait be met by an object that a click has
        /// to skip.
        /// </summary>
        public bool TryFindCentre(string nameOrPath, out Vector2 window)
        {
            window = default;
            if (Objects.TryGetValue(nameOrPath, out var o) && Frame >= o.From)
            {
                window = o.Centre;
                return true;
            }

            return false;
        }

        public bool Exists(string nameOrPath) =>
            Objects.TryGetValue(nameOrPath, out var o) && Frame >= o.From || Plain.TryGetValue(nameOrPath, out var from) && Frame >= from;
    }

    /// <summary>Polls frame by frame (1/10 s each) and writes what each frame showed: pointer, held button 0, events, text.</summary>
    private static List<string> Play(string json, int frames, Targets? targets = null, SyntheticInput? real = null)
    {
        targets ??= new Targets();
        double time = 0;
        bool quit = false;
        // The two callbacks capture the locals, so the input reads each new time the loop sets,
        // and a quit step ends the loop.
        var input = new ScriptedInput(real ?? new SyntheticInput(), InputScript.Parse(json), targets, () => time, () => quit = true);
        var seen = new List<string>();
        // The quit flag is tested only after a frame has been recorded, so the quitting frame
        // still gets its line and the next one gets none.
        for (int f = 1; f <= frames && !quit; f++)
        {
            // Frame 1 is at time 0, so a step at 0.2 s falls in frame 3. Time and frame number
            // must both be set before Poll, since they decide which steps are due.
            time = (f - 1) * 0.1;
            targets.Frame = f;
            input.Poll();
            var events = string.Join(",", input.Events.Select(e => e.IsButton ? $"{e.Kind}{e.Button}" : $"{e.Kind}:{e.Key}"));
            // Only button 0 has a held mark; another button shows through its events alone.
            // TrimEnd drops the space left over when a frame has neither events nor text.
            seen.Add($"{f} ({input.PointerPosition.X},{input.PointerPosition.Y}){(input.IsMouseButtonHeld(0) ? " held" : "")} {events}{(input.TypedText.Length > 0 ? " '" + input.TypedText + "'" : "")}".TrimEnd());
        }

        return seen;
    }

    /// <summary>
    /// In the drag row, design (40, 80) is window (20, 40). The press comes in frame 1 at the start
    /// point, then two moves give (10, 20) in frame 2 and (20, 40) in frame 3, so a drag of 2
    /// frames spans three.
    /// </summary>
    public static TheoryData<string, string, int, string[]> Timelines => new()
    {
        {
            "a click is a press and release within its frame",
            """[ { "frame": 2, "click": [100, 60] } ]""", 3,
            new[] { "1 (0,0)", "2 (50,30) ButtonDown0,ButtonUp0", "3 (50,30)" }
        },
        {
            "time steps run in the first frame at or past their time, in file order with frame steps",
            """[ { "time": 0.2, "down": 0 }, { "frame": 3, "move": [20, 20] }, { "time": 0.3, "up": 0 } ]""", 4,
            new[] { "1 (0,0)", "2 (0,0)", "3 (10,10) held ButtonDown0", "4 (10,10) ButtonUp0" }
        },
        {
            "a drag presses, moves in equal steps and releases with its last move",
            """[ { "frame": 1, "drag": { "from": [0, 0], "to": [40, 80], "frames": 2 } } ]""", 4,
            new[] { "1 (0,0) held ButtonDown0", "2 (10,20) held", "3 (20,40) ButtonUp0", "4 (20,40)" }
        },
        {
            "keys tap within a frame or hold, and text is typed",
            """[ { "frame": 1, "key": "Space" }, { "frame": 1, "keydown": "LeftShift" }, { "frame": 2, "text": "Ada 你好" }, { "frame": 2, "keyup": "LeftShift" } ]""", 2,
            new[] { "1 (0,0) KeyDown:Space,KeyUp:Space,KeyDown:LeftShift", "2 (0,0) KeyUp:LeftShift 'Ada 你好'" }
        },
        {
            "a quit ends the run after its frame",
            """[ { "frame": 2, "quit": true }, { "frame": 3, "down": 0 } ]""", 5,
            new[] { "1 (0,0)", "2 (0,0)" }
        },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void StepsRunInTheirFrames(string name, string json, int frames, string[] expected)
    {
        var seen = Play(json, frames);
        // Compared by hand rather than with Assert.Equal, so that a failure prints the case name
        // and the whole timeline.
        Assert.True(expected.SequenceEqual(seen), name + ":\n" + string.Join("\n", seen));
    }

    [Fact]
    public void NamedObjectsAreFoundAtTheirFrameAndAWaitHoldsLaterStepsUntilOneIsThere()
    {
        var targets = new Targets();
        targets.Objects["Start"] = (new Vector2(7, 9), 4);
        // Time counts from the wait as well: it is met at 0.3 s, so the step at 0.15 is due at
        // 0.45 and runs in frame 6, at 0.5 s.
        var seen = Play("""[ { "frame": 1, "click": "Start" }, { "wait": "Start" }, { "frame": 1, "click": "Start" }, { "time": 0.15, "down": 1 } ]""", 7, targets);
        // Frame 1: no object yet, the click is skipped. The wait is met in frame 4; later steps count from there.
        Assert.Equal(new[] { "1 (0,0)", "2 (0,0)", "3 (0,0)", "4 (0,0)", "5 (7,9) ButtonDown0,ButtonUp0", "6 (7,9) ButtonDown1", "7 (7,9)" }, seen);
    }

    [Fact]
    public void AWaitIsMetByAnObjectWithoutARectangleThatAClickCannotUse()
    {
        var targets = new Targets();
        targets.Plain["GameManager"] = 3;
        var seen = Play("""[ { "wait": "GameManager" }, { "frame": 1, "down": 0 }, { "frame": 2, "click": "GameManager" } ]""", 6, targets);
        // Met in frame 3; the press lands a frame later; the click has nothing to point at and is skipped.
        Assert.Equal(new[] { "1 (0,0)", "2 (0,0)", "3 (0,0)", "4 (0,0) held ButtonDown0", "5 (0,0) held", "6 (0,0) held" }, seen);
    }

    [Fact]
    public void RealInputGoesOnBesideTheScript()
    {
        var real = new SyntheticInput();
        // Both real frames are queued before playing starts. Nothing is queued for frame 3, where
        // the last position and the held button carry on.
        real.MovePointer(5, 5).NextFrame().MovePointer(6, 6).PressMouse(0);
        var seen = Play("""[ { "frame": 1, "move": [100, 100] }, { "frame": 2, "text": "x" } ]""", 3, real: real);
        // The script's move holds until the real pointer moves; the real press shows beside the script's text.
        Assert.Equal(new[] { "1 (50,50)", "2 (6,6) held ButtonDown0 'x'", "3 (6,6) held" }, seen);
    }

    /// <summary>
    /// Each script is paired with a fragment its message must contain. Steps are numbered from 1 in
    /// messages, and a bare number such as "7" does not pass as a key name.
    /// </summary>
    public static TheoryData<string, string> BadScripts => new()
    {
        { """[ { "move": [1, 1] } ]""", "input step 1" },
        { """[ { "frame": 1, "time": 1, "move": [1, 1] } ]""", "exactly one of" },
        { """[ { "frame": 1, "down": 3 } ]""", "mouse button" },
        { """[ { "frame": 1, "click": [1] } ]""", "a point is" },
        { """[ { "frame": 1, "drag": { "from": [0, 0] } } ]""", "\"drag\" takes" },
        { """[ { "frame": 1, "quit": false } ]""", "\"quit\" takes true" },
        { """[ { "frame": 1, "move": [1, 1], "speed": 2 } ]""", "unknown field" },
        { """[ { "frame": 1, "key": "7" } ]""", "unknown key" },
        { "not json", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void AMalformedScriptIsRefusedNamingTheFault(string json, string mention)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(json));
        Assert.Contains(mention, e.Message);
    }
}
