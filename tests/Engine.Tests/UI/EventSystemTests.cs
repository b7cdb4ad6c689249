/*
 * Checks how pointer input becomes events on UI objects: which object is hit, which handler
 * receives the event, and when a press ends as a click or a drag. The constructor builds three
 * overlapping images on a 400 by 300 canvas; tests then drive the pointer through the fixture and
 * run frames, or call the raycast and execute functions directly. Results are read from the static
 * lists that the recorders fill. Fixture positions are measured from the canvas centre, while
 * raycasts and event data use screen pixels, so (50, 0) in the fixture is (250, 150) on screen.
 */
using System.Numerics;
using Rookery.Engine.UI;
using Rookery.Engine.UI.Events;

namespace Rookery.Engine.Tests.UI;

public class EventSystemTests : IDisposable
{
    private readonly UiFixture _ui = new(400, 300);
    private readonly Image _back;
    private readonly Image _front;
    private readonly Image _label;

    public EventSystemTests()
    {
        // Both lists are static, so entries outlive a test. xUnit builds a new instance for each
        // test, which makes this the place to empty them; indexes such as Events[3] and
        // whole-journal comparisons depend on it.
        EventRecorder.Journal.Clear();
        EventRecorder.Events.Clear();
        // back: x -100..100; front (drawn later, so in front): x 0..100, y -50..50; label inside front, no handler.
        _back = _ui.AddImage("back", Vector2.Zero, new Vector2(200, 200));
        _back.SceneObject.AddComponent<EventRecorder>();
        _front = _ui.AddImage("front", new Vector2(50, 0), new Vector2(100, 100));
        _front.SceneObject.AddComponent<EventRecorder>();
        _label = _ui.AddImage("label", new Vector2(0, 0), new Vector2(20, 20), _front.SceneObject);
        _ui.Frames();
    }

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(60f, 30f, "front")] // overlap: the front-most target
    [InlineData(-80f, 0f, "back")] // only the back one there
    [InlineData(50f, 0f, "front")] // the label has no handler: its parent takes the events
    public void PressAndReleaseGoToTheFrontMostHandler(float x, float y, string expected)
    {
        _ui.Click(x, y);
        Assert.Equal(new[] { expected + ":down", expected + ":up", expected + ":click" }, EventRecorder.Journal);
    }

    public static TheoryData<string, int, string[]> QuickClicks => new()
    {
        // press and release both between two polls: the held state never shows the button down
        { "one click within a frame", 1, new[] { "front:down", "front:up", "front:click" } },
        { "two clicks within a frame", 2, new[] { "front:down", "front:up", "front:click", "front:down", "front:up", "front:click" } },
    };

    /// <summary>
    /// Input that begins and ends between two frames must still arrive complete and in order. The
    /// two extra frames would expose a click delivered twice, because the whole journal is
    /// compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuickClicks))]
    public void PressesAndReleasesInsideOneFrameEachClickOnce(string name, int clicks, string[] expected)
    {
        for (int i = 0; i < clicks; i++)
        {
            _ui.Input.ClickWithinFrame(_ui.Window(60, 30));
        }

        _ui.Frames(3);
        // Assert.True with a message is used so that a failure names the case and prints the
        // journal actually recorded.
        Assert.True(expected.SequenceEqual(EventRecorder.Journal), name + ": " + string.Join(", ", EventRecorder.Journal));
        // Presses that follow at once on one object count as a multi-click.
        Assert.Equal(clicks, EventRecorder.Events[^1].ClickCount);
    }

    [Fact]
    public void AQuickClickOnAButtonFiresItOnce()
    {
        // The button spans x -180 to -120, clear of the back image, whose left edge is at -100, so
        // nothing else competes for the click.
        var button = _ui.AddImage("ok", new Vector2(-150, 100), new Vector2(60, 40)).SceneObject.AddComponent<Button>();
        int fired = 0;
        button.OnClick.AddListener(() => fired++);
        _ui.Frames();
        _ui.Input.ClickWithinFrame(_ui.Window(-150, 100));
        _ui.Frames(3);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void WhenTheCurrentEventSystemGoesTheOneBeforeItTakesOverAgain()
    {
        // Adding a second event system makes it current at once. Destroying it must hand the role
        // back to the fixture's system, and the click afterwards proves that system still delivers
        // events, not merely that it is referenced.
        var overlaySystem = new SceneObject("Overlay EventSystem").AddComponent<EventSystem>();
        Assert.Same(overlaySystem, EventSystem.Current);
        SceneObject.Destroy(overlaySystem.SceneObject);
        _ui.Frames();
        Assert.Same(_ui.EventSystem, EventSystem.Current);
        _ui.Click(60, 30);
        Assert.Equal(new[] { "front:down", "front:up", "front:click" }, EventRecorder.Journal);
    }

    [Fact]
    public void NothingUnderThePointerGetsNothing()
    {
        // Back and front both end at x = 100, so x = 180 is on the canvas but outside every image.
        _ui.Click(180, 140);
        Assert.Empty(EventRecorder.Journal);
    }

    [Fact]
    public void RaycastAllListsEveryTargetFrontToBack()
    {
        // Screen (250, 150) is the centre of both label and front and also lies within back. The
        // label is listed although it has no handler, since a raycast reports targets whether or
        // not they handle events.
        var hits = EventSystem.RaycastAll(new Vector2(250, 150));
        Assert.Equal(new[] { "label", "front", "back" }, hits.Select(h => h.Object!.Name));
        Assert.True(hits[0].Depth > hits[1].Depth && hits[1].Depth > hits[2].Depth);
    }

    [Fact]
    public void TargetsThatAreNotRaycastTargetsOrInactiveLetTouchesThrough()
    {
        // Front would otherwise take the press at (60, 30). With it out of the raycast, the same
        // point reaches back, which spans x -100 to 100.
        _front.RaycastTarget = false;
        _label.SceneObject.SetActive(false);
        _ui.Click(60, 30);
        Assert.Equal(new[] { "back:down", "back:up", "back:click" }, EventRecorder.Journal);
    }

    [Fact]
    public void AnElementHiddenInPlaceLetsTouchesThroughAndShownAgainCatchesThem()
    {
        // Read before hiding, so the final comparison covers both the hide and the show: neither
        // may cause a batch rebuild.
        int rebuilds = _ui.Canvas.BatchRebuildCount;
        _front.SceneObject.SetActive(false);
        _ui.Frames();
        _ui.Click(60, 30);
        Assert.Equal(new[] { "back:down", "back:up", "back:click" }, EventRecorder.Journal);

        EventRecorder.Journal.Clear();
        _front.SceneObject.SetActive(true);
        _ui.Frames();
        _ui.Click(60, 30);
        Assert.Equal(new[] { "front:down", "front:up", "front:click" }, EventRecorder.Journal);
        Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount); // both done in place
    }

    /// <summary>
    /// Follows one drag on an object that handles both press and drag. The move to 62 yields begin
    /// and the first drag in the same frame; the move to 70 yields the second. As the same object
    /// took the press and the drag, it still gets its click, between up and end.
    /// </summary>
    [Fact]
    public void ADragBeginsPastTheThresholdAndRepeatsOnEachMove()
    {
        var input = _ui.Input;
        input.MovePointer(_ui.Window(50, 0)).PressMouse();
        _ui.Frames();
        input.MovePointer(_ui.Window(55, 0)); // 5 px: still a press
        _ui.Frames();
        Assert.Equal(new[] { "front:down" }, EventRecorder.Journal);
        input.MovePointer(_ui.Window(62, 0)); // 12 px: the drag begins
        _ui.Frames();
        input.MovePointer(_ui.Window(70, 5));
        _ui.Frames();
        _ui.Frames(); // no movement, no drag event
        input.ReleaseMouse();
        _ui.Frames();
        Assert.Equal(
            new[] { "front:down", "front:begin", "front:drag", "front:drag", "front:up", "front:click", "front:end" },
            EventRecorder.Journal);
        // Index 3 is the second drag: its delta is the step from (62, 0) to (70, 5), while the
        // press position stays where the button went down.
        var drag = EventRecorder.Events[3];
        Assert.Equal(new Vector2(8, 5), drag.Delta);
        Assert.Equal(new Vector2(250, 150), drag.PressPosition);
    }

    [Fact]
    public void ADragTakenByAParentCancelsTheChildsClick()
    {
        // The list spans x -190 to -110, away from back and front, so only the list and its row
        // can receive these events.
        var list = _ui.AddImage("list", new Vector2(-150, 0), new Vector2(80, 200));
        list.SceneObject.AddComponent<DragOnly>();
        var row = _ui.AddImage("row", Vector2.Zero, new Vector2(80, 40), list.SceneObject);
        row.SceneObject.AddComponent<ClickOnly>();
        _ui.Frames();

        _ui.Input.MovePointer(_ui.Window(-150, 0)).PressMouse();
        _ui.Frames();
        _ui.Input.MovePointer(_ui.Window(-150, 30));
        _ui.Frames();
        _ui.Input.ReleaseMouse();
        _ui.Frames();
        // The row took the press (its click handler); the list took the drag, so the row never clicks.
        Assert.Equal(new[] { "list:begin", "list:drag", "list:end" }, EventRecorder.Journal);
    }

    [Fact]
    public void ARaycastFilterLetsTouchesThroughItsHole()
    {
        // The mask covers the whole canvas and is added last, so it is in front and would catch
        // every touch but for its filter.
        var mask = _ui.AddImage("mask", Vector2.Zero, new Vector2(400, 300), color: new Color(0, 0, 0, 0.5f));
        mask.SceneObject.AddComponent<EventRecorder>();
        // Hole over the front element's upper-right part, in screen pixels (y up).
        mask.SceneObject.AddComponent<HoleFilter>().Hole = new RectF(250, 150, 50, 50);
        _ui.Frames();

        _ui.Click(60, 30); // screen (260, 180): inside the hole
        Assert.Equal(new[] { "front:down", "front:up", "front:click" }, EventRecorder.Journal);
        EventRecorder.Journal.Clear();
        _ui.Click(60, -30); // screen (260, 120): the mask catches it
        Assert.Equal(new[] { "mask:down", "mask:up", "mask:click" }, EventRecorder.Journal);
        // The mask is missing from the hits because its filter rejects this point. The label is
        // missing because it covers only screen y 140 to 160.
        Assert.Equal(new[] { "front", "back" }, EventSystem.RaycastAll(new Vector2(260, 180)).Select(h => h.Object!.Name));
    }

    /// <summary>
    /// Execute reports whether the given object handled the event and never tries the parent.
    /// ExecuteHierarchy climbs from the label and returns the object that did handle it, here
    /// front.
    /// </summary>
    [Fact]
    public void ExecuteRunsOnOneObjectAloneWhileExecuteHierarchyBubbles()
    {
        var data = new PointerEventData { Position = new Vector2(250, 150) };
        Assert.False(ExecuteEvents.Execute(_label.SceneObject, data, EventKind.PointerClick));
        Assert.Empty(EventRecorder.Journal);

        Assert.True(ExecuteEvents.Execute(_front.SceneObject, data, EventKind.PointerClick));
        Assert.Equal(new[] { "front:click" }, EventRecorder.Journal);

        Assert.Same(_front.SceneObject, ExecuteEvents.ExecuteHierarchy(_label.SceneObject, data, EventKind.PointerDown));
        Assert.Equal(new[] { "front:click", "front:down" }, EventRecorder.Journal);
    }

    [Fact]
    public void ADisabledHandlerIsSkippedAndAThrowingOneDoesNotStopTheOthers()
    {
        _front.SceneObject.GetComponent<EventRecorder>()!.Enabled = false;
        _ui.Click(60, 30);
        // front no longer handles anything: the events bubble past it to nothing (back is a sibling, not a parent).
        Assert.Empty(EventRecorder.Journal);

        var button = _front.SceneObject.AddComponent<Button>();
        int clicks = 0;
        // The throwing listener is added first on purpose: the count reaches 1 only if the call
        // carries on past it. The exception must also show up in the log.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks++);
        _ui.Click(60, 30);
        Assert.Equal(1, clicks);
        Assert.Contains(_ui.LogLines, l => l.Message.Contains("boom"));
    }

    [Fact]
    public void PressesInARowCountClicks()
    {
        _ui.Click(60, 30);
        _ui.Click(60, 30);
        Assert.Equal(2, EventRecorder.Events.Last().ClickCount);
        _ui.Frames(20); // 0.4 s later
        _ui.Click(60, 30);
        Assert.Equal(1, EventRecorder.Events.Last().ClickCount);
    }

    [Fact]
    public void CurrentRaycastNamesTheObjectHitNotTheHandler()
    {
        _ui.Click(50, 0);
        // A click records down, up and click, so Events[0] is the first down and Events[3] the
        // second.
        var down = EventRecorder.Events[0];
        Assert.Same(_label.SceneObject, down.CurrentRaycast);
        Assert.Same(_label.SceneObject, down.PressRaycast);
        Assert.Null(down.LastPress);
        _ui.Click(50, 0);
        // The second press knows the object that took the first one.
        Assert.Same(_front.SceneObject, EventRecorder.Events[3].LastPress);
    }
}
