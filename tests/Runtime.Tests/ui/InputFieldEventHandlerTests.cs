/*
 * Checks that an input field's select, change and end-edit events reach Lua handlers, and that
 * they stop once the handler is cleared or destroyed. The constructor puts the field on an image
 * and registers one handler of each kind, after which tests act through synthetic input or by
 * setting the field's text, and read the journal.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Platform;
using Rookery.Engine.UI;

namespace Rookery.Runtime.Tests.UI;

public sealed class InputFieldEventHandlerTests : IDisposable
{
    private readonly UiLuaFixture _ui = new();
    private readonly InputField _field;

    public InputFieldEventHandlerTests()
    {
        var image = _ui.AddImage("Name", Vector2.Zero, new Vector2(200, 40));
        _field = image.SceneObject.AddComponent<InputField>();
        // Only the change handler has a caller. `extra` shows that without one the text is the
        // sole argument, noted as `nil`.
        _ui.Lua.DoString("""
            h = Engine.SceneObject.Find('Name'):AddComponent('InputFieldEventHandler')
            owner = { name = 'o' }
            h:AddValueChangedEvent(owner, function(c, t) note('changed:' .. c.name .. ':' .. t) end)
            h:AddEndEditEvent(nil, function(t, extra) note('end:' .. t .. ':' .. tostring(extra)) end)
            h:AddSelectEvent(nil, function(t) note('select:' .. t) end)
            """);
        _ui.Frames();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void SelectEditsAndEndEditReachLua()
    {
        _ui.Click(0, 0);
        // Two letters typed within one frame are expected as a single change, not one per letter.
        _ui.Input.Type("Ad");
        _ui.Frames();
        _ui.Input.TapWithinFrame(Key.Enter);
        _ui.Frames();
        Assert.Equal(new[] { "select:", "changed:o:Ad", "end:Ad:nil" }, _ui.TakeJournal());
    }

    [Fact]
    public void AnEditWithABackspaceEndsWhenThePointerPressesElsewhere()
    {
        _ui.Click(0, 0);
        _ui.Input.Type("Ada");
        _ui.Frames();
        _ui.Input.TapWithinFrame(Key.Backspace);
        _ui.Frames();
        // The field reaches 20 units up from the centre and the window 150, so 120 misses the
        // field but stays on screen.
        _ui.Click(0, 120); // outside the field: editing ends with the text as it stands
        Assert.Equal(new[] { "select:", "changed:o:Ada", "changed:o:Ad", "end:Ad:nil" }, _ui.TakeJournal());
    }

    [Fact]
    public void DestroyingTheHandlerDropsTheFieldsListeners()
    {
        _ui.Lua.DoString("Engine.Object.Destroy(h)");
        // The frame lets the destruction take effect before the text changes.
        _ui.Frames();
        _field.Text = "changed";
        Assert.Empty(_ui.TakeJournal());
        Assert.Empty(_ui.Errors);
    }

    // The destroy step, which scripts may call themselves under the engine's name, clears the events the same way.
    [Theory]
    [InlineData("h:ClearEvent()")]
    [InlineData("h:OnDestroy()")]
    public void AfterClearEventNoHandlerIsCalledNotEvenOnesAddedElsewhere(string clear)
    {
        int others = 0;
        // This listener does not come from the handler; the count of 0 shows that clearing empties
        // the field's whole event.
        _field.OnValueChanged.AddListener(_ => others++);
        _ui.Lua.DoString(clear);
        _field.Text = "changed";
        Assert.Empty(_ui.TakeJournal());
        Assert.Equal(0, others);
    }
}
