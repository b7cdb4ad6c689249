/*
 * Checks how presses, holds and releases of the mouse button reach Lua handlers, and in which
 * order. Each case registers handlers by a Lua snippet, scripts synthetic input, steps a number of
 * frames and compares the journal with the expected notes. The snippets use the globals `h`,
 * `owner`, `down`, `up` and `held`, so the constructor must define them first.
 */
using System.Numerics;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Runtime.Tests.UI;

public sealed class InputEventHandlerTests : IDisposable
{
    private readonly UiLuaFixture _ui = new();

    public InputEventHandlerTests()
    {
        // A handler registered with a caller gets that caller before the pointer position. `up` is
        // registered with nil and so takes the position first.
        _ui.Lua.DoString("""
            h = Engine.SceneObject.New('Watcher'):AddComponent('InputEventHandler')
            owner = { name = 'o' }
            down = function(c, p) note('down:' .. c.name .. ':' .. p.x .. ':' .. p.y .. ':' .. p.z) end
            up = function(p) note('up:' .. p.x) end
            held = function(c) note('held') end
            """);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Positions reach Lua with y counted up from the bottom of the 300 pixel window: a pointer at
    /// (50, 100) gives 50:200:0, and one never moved gives 0:300:0. In the last case two additions
    /// less one removal plus one addition leave two entries, called in the single held frame.
    /// </summary>
    public static TheoryData<string, string, Action<SyntheticInput>, int, string[]> Cases => new()
    {
        {
            "a press held three frames: pressed once, held three times, released once and not held",
            "h:AddMouseButtonDownEvent(owner, down); h:AddMouseButtonUpEvent(nil, up); h:AddMouseButtonEvent(owner, held)",
            i => i.MovePointer(50, 100).PressMouse().NextFrame(3).ReleaseMouse(), 5,
            new[] { "down:o:50:200:0", "held", "held", "held", "up:50" }
        },
        {
            "a press and release within one frame: pressed and released, never held",
            "h:AddMouseButtonDownEvent(owner, down); h:AddMouseButtonUpEvent(nil, up); h:AddMouseButtonEvent(owner, held)",
            i => i.ClickWithinFrame(new Vector2(10, 300)), 2,
            new[] { "down:o:10:0:0", "up:10" }
        },
        {
            "only a pressed handler: the release calls nothing",
            "h:AddMouseButtonDownEvent(owner, down)",
            i => i.PressMouse().NextFrame().ReleaseMouse(), 3,
            new[] { "down:o:0:300:0" }
        },
        {
            "the same pair twice is called twice; one removal leaves one; a removal on a list never made does nothing",
            "h:AddMouseButtonEvent(owner, held); h:AddMouseButtonEvent(owner, held); h:RemoveMouseButtonEvent(owner, held); h:AddMouseButtonEvent(owner, held); h:RemoveMouseButtonUpEvent(owner, held)",
            i => i.PressMouse().NextFrame().ReleaseMouse(), 3,
            new[] { "held", "held" }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ButtonZeroReachesTheListsOfItsFrames(string name, string register, Action<SyntheticInput> script, int frames, string[] expected)
    {
        _ui.Lua.DoString(register);
        // The whole script is laid down before any frame runs; its NextFrame calls decide which
        // later frame sees each change.
        script(_ui.Input);
        _ui.Frames(frames);
        Assert.True(expected.SequenceEqual(_ui.TakeJournal()), name);
        Assert.Empty(_ui.Errors);
    }
}
