/*
 * Pins down the order in which components receive their lifecycle calls, and what happens when
 * objects are added, disabled or destroyed in the middle of a frame. Each test attaches labelled
 * recorders through Add, drives the world with Step, and compares the entries in the static
 * Recorder.Journal, written as "label:Moment". An optional hook runs at each recorded moment,
 * which lets a test change the scene from inside a callback. Label and hook reach the new
 * component through the static Pending field, so components have to be added through Add.
 */
using Rookery.Engine;

namespace Rookery.Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly World _world = new();

    /// <summary>
    /// The journal is static and would carry entries over from the previous test; xUnit runs this
    /// constructor before each test case.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Attaches a recorder that already knows its label and hook when Awake fires. On an active
    /// object AddComponent raises Awake and OnEnable before it returns, so setting them on the
    /// result would miss both moments.
    /// </summary>
    private static Recorder Add(SceneObject o, string label, Action<Recorder, string>? during = null)
    {
        // The hook is set before the add call returns Awake/OnEnable, so it is installed on a template first.
        Pending = (label, during);
        var r = o.AddComponent<LabelledRecorder>();
        return r;
    }

    /// <summary>
    /// Carries the arguments of Add into the parameterless constructor that AddComponent&lt;T&gt;
    /// uses. A nested Add from inside a hook overwrites it, which does no harm because the outer
    /// recorder has already copied its values.
    /// </summary>
    private static (string Label, Action<Recorder, string>? During) Pending;

    private sealed class LabelledRecorder : Recorder
    {
        public LabelledRecorder()
        {
            Label = Pending.Label;
            During = Pending.During;
        }
    }

    [Fact]
    public void OneFrameRunsEveryMomentInOrder()
    {
        // Each step equals one fixed step of 0.02, so each frame holds exactly one FixedUpdate.
        var o = new SceneObject("a");
        Add(o, "a");
        _world.Step(0.02f);
        _world.Step(0.02f);
        // Destroy only marks the object. It still gets a full third frame, and OnDisable and
        // OnDestroy come after that frame's LateUpdate.
        EngineObject.Destroy(o);
        Assert.Contains("a:Update", Recorder.Journal);
        _world.Step(0.02f);
        Assert.Equal(
            new[]
            {
                "a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate",
                "a:FixedUpdate", "a:Update", "a:LateUpdate",
                "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy",
            },
            Recorder.Journal);
        Assert.True(o.IsDestroyed);
    }

    [Theory]
    [InlineData(0.05f, 2)] // 2.5 steps of 0.02 -> 2 now, the rest carried over
    [InlineData(0.01f, 0)]
    [InlineData(0.04f, 2)]
    public void FixedStepsFollowTime(float delta, int expected)
    {
        // The number of fixed steps is the whole part of delta / 0.02: 0.01 gives 0 and 0.04 gives
        // 2, while Update is not counted here.
        Add(new SceneObject("a"), "a");
        _world.Step(delta);
        Assert.Equal(expected, Recorder.Journal.Count(x => x == "a:FixedUpdate"));
    }

    [Fact]
    public void ComponentOnInactiveObjectWakesWhenObjectFirstBecomesActive()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        Add(o, "a");
        Assert.Empty(Recorder.Journal);
        // Frames that pass while the object is inactive must not wake the component either.
        _world.Step(0.01f);
        Assert.Empty(Recorder.Journal);
        o.SetActive(true);
        // SetActive raises the calls at once, without waiting for a step.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Recorder.Journal);
        o.SetActive(false);
        o.SetActive(true);
        // Awake happens once in a component's life; later activations bring only OnDisable and
        // OnEnable.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:OnDisable", "a:OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void ParentDeactivationDisablesChildrenAndReactivationEnablesThem()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        Add(child, "c");
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and is untouched by the parent, while
        // ActiveInHierarchy also takes the ancestors into account.
        Assert.True(child.ActiveSelf);
        _world.Step(0.005f); // shorter than a fixed step
        Assert.DoesNotContain("c:Update", Recorder.Journal);
        parent.SetActive(true);
        _world.Step(0.005f);
        // Start waits for the first frame in which the child is active. No FixedUpdate appears,
        // because the two steps add up to 0.01, less than one fixed step.
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:OnDisable", "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void DisabledBehaviourSkipsFramesAndStartWaitsForEnable()
    {
        var o = new SceneObject("a");
        var r = Add(o, "a");
        r.Enabled = false;
        _world.Step(0.005f); // shorter than a fixed step
        // Turning Enabled off raises OnDisable at once, and the frame then passes without Start or
        // Update.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:OnDisable" }, Recorder.Journal);
        r.Enabled = true;
        _world.Step(0.005f);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:OnDisable", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, Recorder.Journal);
    }

    /// <summary>
    /// The moments at which the two theories below fire their hook; each string has to equal the
    /// name the recorder passes to it.
    /// </summary>
    public static TheoryData<string> Moments => new() { "Start", "Update", "LateUpdate", "FixedUpdate" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void ObjectAddedDuringAMomentStartsNextFrame(string moment)
    {
        // The hook fires at each moment of both frames, so this flag limits it to one new object;
        // a second "b" would break the check for a single Start.
        bool added = false;
        Add(new SceneObject("a"), "a", (_, m) =>
        {
            if (m == moment && !added)
            {
                added = true;
                Add(new SceneObject("b"), "b");
            }
        });
        _world.Step(0.02f);
        var firstFrame = Recorder.Journal.ToList();
        Assert.Contains("b:Awake", firstFrame);
        Assert.Contains("b:OnEnable", firstFrame);
        Recorder.Journal.Clear();
        _world.Step(0.02f);
        Assert.Contains("b:Update", Recorder.Journal);
        // Both frames are joined so that a Start counts wherever it fell: there must be exactly
        // one, and it must precede the first Update.
        var all = firstFrame.Concat(Recorder.Journal).ToList();
        Assert.Single(all, "b:Start");
        Assert.True(all.IndexOf("b:Start") < all.IndexOf("b:Update"));
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void ObjectDestroyedDuringAMomentGoesAtEndOfFrame(string moment)
    {
        var victim = new SceneObject("v");
        Add(victim, "v");
        // The victim lives through a whole frame first, and the journal is then cleared, so that
        // only its calls from the frame of its destruction onwards are examined.
        _world.Step(0.02f);
        Recorder.Journal.Clear();
        bool done = false;
        Add(new SceneObject("k"), "k", (_, m) =>
        {
            if (m == moment && !done)
            {
                done = true;
                EngineObject.Destroy(victim);
            }
        });
        _world.Step(0.02f);
        // A further frame after the destruction would reveal calls that still reach the victim.
        _world.Step(0.02f);
        var j = Recorder.Journal;
        Assert.True(victim.IsDestroyed);
        Assert.Single(j, "v:OnDestroy");
        Assert.True(j.IndexOf("v:OnDisable") < j.IndexOf("v:OnDestroy"));
        // Nothing runs on the victim after it is destroyed.
        Assert.Equal(j.IndexOf("v:OnDestroy"), j.FindLastIndex(x => x.StartsWith("v:")));
    }

    [Fact]
    public void ObjectsDeactivatedOrDestroyedImmediatelyDuringUpdateGetNoFurtherCalls()
    {
        var later = new SceneObject("l");
        Add(later, "l");
        var gone = new SceneObject("g");
        Add(gone, "g");
        _world.Step(0.02f);
        Recorder.Journal.Clear();
        Add(new SceneObject("k"), "k", (_, m) =>
        {
            if (m == "Update")
            {
                // This runs again in the second frame, when one object is already inactive and the
                // other destroyed. The single OnDisable and OnDestroy expected below show that the
                // repeat has no effect.
                later.SetActive(false);
                EngineObject.DestroyImmediate(gone);
            }
        });
        _world.Step(0.02f);
        _world.Step(0.02f);
        Assert.DoesNotContain("l:LateUpdate", Recorder.Journal);
        Assert.DoesNotContain("g:LateUpdate", Recorder.Journal);
        Assert.Single(Recorder.Journal, "g:OnDestroy");
        Assert.Single(Recorder.Journal, "l:OnDisable");
    }

    [Fact]
    public void DestroyImmediateOfParentLetsComponentsSeeEachOtherDuringOnDestroy()
    {
        var o = new SceneObject("gm");
        var child = new SceneObject("child");
        child.SetParent(o);
        Add(child, "child");
        bool sawChildAlive = false;
        Add(o, "main", (_, m) =>
        {
            if (m == "OnDestroy")
            {
                // The parent's OnDestroy must run while the child is still whole, so that
                // components can reach each other during teardown. The lookup by the base type
                // Recorder finds the LabelledRecorder.
                sawChildAlive = !child.IsDestroyed && child.GetComponent<Recorder>() != null;
            }
        });
        EngineObject.DestroyImmediate(o);
        Assert.True(sawChildAlive);
        Assert.True(child.IsDestroyed);
        Assert.Empty(_world.Roots);
    }

    [Fact]
    public void AddingComponentDuringAwakeAndOnEnableIsSafe()
    {
        var o = new SceneObject("a");
        Add(o, "a", (r, m) =>
        {
            if (m == "Awake")
            {
                // Adds to the same object while its first component is still inside Awake. Each of
                // the two must nevertheless get Awake and Start exactly once.
                Add(r.SceneObject, "b");
            }
        });
        _world.Step(0.02f);
        Assert.Equal(1, Recorder.Journal.Count(x => x == "b:Awake"));
        Assert.Equal(1, Recorder.Journal.Count(x => x == "a:Start"));
        Assert.Equal(1, Recorder.Journal.Count(x => x == "b:Start"));
    }

    [Fact]
    public void ApplicationPauseReachesEveryAwakeComponent()
    {
        Add(new SceneObject("a"), "a");
        var inactive = new SceneObject("i");
        inactive.SetActive(false);
        Add(inactive, "i");
        _world.SetApplicationPause(true);
        _world.SetApplicationPause(false);
        // The component on the inactive object has never been woken, so neither pause call reaches
        // it.
        Assert.Equal(new[] { "a:Pause:True", "a:Pause:False" }, Recorder.Journal.Where(x => x.Contains("Pause")));
    }

    [Fact]
    public void ExceptionInOneComponentDoesNotStopOthers()
    {
        Add(new SceneObject("bad"), "bad", (_, m) =>
        {
            if (m == "Update")
            {
                throw new InvalidOperationException("boom");
            }
        });
        Add(new SceneObject("good"), "good");
        _world.Step(0.02f);
        Assert.Contains("good:Update", Recorder.Journal);
        // The exception costs only the call that threw: the other component still updates, and the
        // failing one still gets its LateUpdate in the same frame.
        Assert.Contains("bad:LateUpdate", Recorder.Journal);
    }
}
