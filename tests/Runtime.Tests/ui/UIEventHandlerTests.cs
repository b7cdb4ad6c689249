/*
 * Checks how pointer events on UI elements reach Lua handlers, and how overlays pass them on to
 * what lies below. Tests stack images, where a later one lies above an earlier one, register
 * handlers that write to the journal, step a frame and then click or drag. The journal's order
 * shows who received an event, how often and in what sequence. Lua's UIEventHandler works through
 * a separate component for each kind of event, which some tests inspect directly.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Runtime.UI;

namespace Rookery.Runtime.Tests.UI;

public sealed class UIEventHandlerTests : IDisposable
{
    private readonly UiLuaFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private void Lua(string code) => _ui.Lua.DoString(code);

    /// <summary>
    /// A handler with a caller receives the caller and then the event; with nil the event comes
    /// first. Canvas x = 0 is screen x = 200 in the 400 pixel window. The last case shows that a
    /// handler added during a click still runs in that same click, so the list may grow while it is
    /// being called.
    /// </summary>
    public static TheoryData<string, string[]> Registrations => new()
    {
        // kind of registration, with a caller or nil: what the handlers see for one click
        { "h:AddDownEvent(owner, function(c, e) note('down:' .. c.name) end)", new[] { "down:owner" } },
        { "h:AddUpEvent(nil, function(e, extra) note('up:' .. tostring(extra == nil and e ~= nil)) end)", new[] { "up:true" } },
        { "h:AddClickEvent(owner, function(c, e) note('click:' .. c.name .. ':' .. math.floor(e.Position.x)) end)", new[] { "click:owner:200" } },
        {
            "local f = function(c) note('twice') end; h:AddClickEvent(owner, f); h:AddClickEvent(owner, f); h:AddClickEvent(nil, function() note('nil caller') end)",
            new[] { "twice", "twice", "nil caller" }
        },
        {
            "local f = function(c) note('left') end; h:AddClickEvent(owner, f); h:AddClickEvent(owner, f); h:RemoveClickEvent(owner, f)",
            new[] { "left" }
        },
        {
            "h:AddClickEvent(owner, function() note('first'); h:AddClickEvent(nil, function() note('added meanwhile') end) end)",
            new[] { "first", "added meanwhile" }
        },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void HandlersRunForTheirKindWithOrWithoutACaller(string register, string[] expected)
    {
        _ui.AddImage("Target", Vector2.Zero, new Vector2(100, 100));
        // `h` and `owner` are set in the same chunk ahead of the registration, which uses both.
        Lua("h = Engine.SceneObject.Find('Target'):AddComponent('UIEventHandler'); owner = { name = 'owner' }; " + register);
        _ui.Frames();
        _ui.Click(0, 0);
        Assert.Equal(expected, _ui.TakeJournal());
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void ARemovalBeforeAnyRegistrationCreatesNoHandler()
    {
        var target = _ui.AddImage("Target", Vector2.Zero, new Vector2(100, 100)).SceneObject;
        Lua("h = Engine.SceneObject.Find('Target'):AddComponent('UIEventHandler'); h:RemoveClickEvent(nil, function() end)");
        // The component for a kind of event is created by the first addition. A removal must not
        // create it, since its mere presence could make the element take clicks.
        Assert.Null(target.GetComponent<UIPointerClickHandler>());
        Lua("h:AddClickEvent(nil, function() end)");
        Assert.NotNull(target.GetComponent<UIPointerClickHandler>());
    }

    [Fact]
    public void ADragHandlerRunsForEachMoveOnceTheDragBegan()
    {
        _ui.AddImage("Target", Vector2.Zero, new Vector2(100, 100));
        Lua("h = Engine.SceneObject.Find('Target'):AddComponent('UIEventHandler'); h:AddDragEvent(nil, function(e) note('drag') end)");
        _ui.Frames();
        _ui.Input.MovePointer(_ui.Window(0, 0)).PressMouse();
        _ui.Frames();
        _ui.Input.MovePointer(_ui.Window(5, 0)); // within the threshold: no drag yet
        _ui.Frames();
        // This move crosses the threshold and already counts as a drag. With the one that arrives
        // alongside the release, that makes the two expected notes.
        _ui.Input.MovePointer(_ui.Window(20, 0));
        _ui.Frames();
        _ui.Input.MovePointer(_ui.Window(30, 0)).ReleaseMouse(); // the last move arrives with the release
        _ui.Frames();
        Assert.Equal(new[] { "drag", "drag" }, _ui.TakeJournal());
    }

    [Fact]
    public void APassThroughOverlayRunsItsHandlersThenClicksTheButtonBelow()
    {
        _ui.AddImage("Button", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Rookery.Engine.UI.Button>().OnClick.AddListener(() => _ui.Lua.DoString("note('button')"));
        _ui.AddImage("Overlay", Vector2.Zero, new Vector2(300, 200));
        // The flag is set before the click handler is added, because it is copied when that kind's
        // component is created.
        Lua("h = Engine.SceneObject.Find('Overlay'):AddComponent('UIEventHandler'); h.isPenetrate = true; h:AddClickEvent(nil, function() note('overlay') end)");
        _ui.Frames();
        _ui.Click(0, 0);
        Assert.Equal(new[] { "overlay", "button" }, _ui.TakeJournal());

        // Outside the button only the overlay hears it.
        _ui.Click(120, 0);
        Assert.Equal(new[] { "overlay" }, _ui.TakeJournal());
    }

    [Fact]
    public void IsPenetrateIsCopiedOnlyWhenAKindsHandlerIsCreated()
    {
        _ui.AddImage("Below", Vector2.Zero, new Vector2(100, 100));
        _ui.AddImage("Overlay", Vector2.Zero, new Vector2(100, 100));
        Lua("""
            below = Engine.SceneObject.Find('Below'):AddComponent('UIEventHandler')
            below:AddDownEvent(nil, function() note('below down') end)
            below:AddClickEvent(nil, function() note('below click') end)
            h = Engine.SceneObject.Find('Overlay'):AddComponent('UIEventHandler')
            h:AddDownEvent(nil, function() note('down') end)
            h.isPenetrate = true
            h:AddClickEvent(nil, function() note('click') end)
            """);
        _ui.Frames();
        _ui.Click(0, 0);
        Assert.Equal(new[] { "down", "click", "below click" }, _ui.TakeJournal());
    }

    [Fact]
    public void AStackOfThreePassThroughElementsGivesEachTheClickOnce()
    {
        // The images are stacked from back to front, so the expected order is the reverse of this
        // one.
        foreach (var name in new[] { "Back", "Middle", "Front" })
        {
            _ui.AddImage(name, Vector2.Zero, new Vector2(100, 100));
            Lua($"local h = Engine.SceneObject.Find('{name}'):AddComponent('UIEventHandler'); h.isPenetrate = true; h:AddClickEvent(nil, function() note('{name}') end)");
        }

        _ui.Frames();
        _ui.Click(0, 0);
        // Each one passes on to the next that has not had the event: front to back, no one twice, no endless recursion.
        Assert.Equal(new[] { "Front", "Middle", "Back" }, _ui.TakeJournal());
        Assert.Empty(_ui.Errors);
    }

    /// <summary>
    /// With one layer the click ends at the nearest object below the overlay; otherwise each object
    /// under the pointer gets it, nearest first.
    /// </summary>
    public static TheoryData<bool, string[]> TouchPenetrateCases => new()
    {
        { true, new[] { "middle" } },
        { false, new[] { "middle", "back" } },
    };

    [Theory]
    [MemberData(nameof(TouchPenetrateCases))]
    public void TouchPenetrateHandsTheClickToOneOrEveryObjectBelow(bool oneLayer, string[] expected)
    {
        foreach (var name in new[] { "back", "middle" })
        {
            _ui.AddImage(name, Vector2.Zero, new Vector2(100, 100));
            Lua($"Engine.SceneObject.Find('{name}'):AddComponent('UIEventHandler'):AddClickEvent(nil, function() note('{name}') end)");
        }

        _ui.AddImage("overlay", Vector2.Zero, new Vector2(300, 200)).SceneObject.AddComponent<UITouchPenetrate>().PenetrateOneLayer = oneLayer;
        _ui.Frames();
        _ui.Click(0, 0);
        Assert.Equal(expected, _ui.TakeJournal());
    }

    /// <summary>
    /// Both settings must give exactly one note: the click may neither get stuck at the second
    /// overlay nor arrive twice.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStackOfTouchPenetrateOverlaysHandsTheObjectBelowTheClickOnce(bool oneLayer)
    {
        _ui.AddImage("back", Vector2.Zero, new Vector2(100, 100));
        Lua("Engine.SceneObject.Find('back'):AddComponent('UIEventHandler'):AddClickEvent(nil, function() note('back') end)");
        foreach (var name in new[] { "middle", "front" })
        {
            _ui.AddImage(name, Vector2.Zero, new Vector2(200, 200)).SceneObject.AddComponent<UITouchPenetrate>().PenetrateOneLayer = oneLayer;
        }

        _ui.Frames();
        _ui.Click(0, 0);
        // Passing to every object below, the front overlay must not reach again what the middle one already passed to.
        Assert.Equal(new[] { "back" }, _ui.TakeJournal());
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void DestroyingTheObjectReleasesTheRegisteredHandles()
    {
        var target = _ui.AddImage("Target", Vector2.Zero, new Vector2(100, 100)).SceneObject;
        // The caller table is held by nothing but the registration, and `f` also by a global; the
        // count must drop to 0 for both handles to be given up.
        Lua("h = Engine.SceneObject.Find('Target'):AddComponent('UIEventHandler'); f = function() end; h:AddClickEvent({}, f)");
        // Fetched before the destruction, since the count is read from this reference once the
        // object is gone.
        var handler = target.GetComponent<UIPointerClickHandler>()!;
        Assert.Equal(1, handler.EventCount);
        SceneObject.Destroy(target);
        _ui.Frames();
        Assert.Equal(0, handler.EventCount);
    }
}
