/*
 * Checks that a focused text field takes the world's keyboard and that it is free again after each
 * way of losing focus. The theory clicks a field, applies one way of letting go and runs frames
 * before looking; the last test calls Take and Release directly to pin down when an owner counts.
 */
using System.Numerics;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

/// <summary>A focused text field holds the keyboard until it lets go, however that happens.</summary>
public class KeyboardFocusTests : IDisposable
{
    private readonly UiFixture _ui = new(400, 300);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Each name must match a case of the switch below. A name without one would leave the field
    /// focused, and the final check would fail.
    /// </summary>
    public static TheoryData<string> WaysToLetGo => new() { "deactivate", "disable", "deactivate object", "destroy", "press elsewhere" };

    [Theory]
    [MemberData(nameof(WaysToLetGo))]
    public void AFocusedFieldHoldsTheKeyboardUntilItLetsGo(string how)
    {
        var box = _ui.AddImage("field", Vector2.Zero, new Vector2(300, 40));
        var field = box.SceneObject.AddComponent<InputField>();
        _ui.AddImage("elsewhere", new Vector2(0, -100), new Vector2(100, 40));
        _ui.Frames();
        Assert.False(_ui.World.Keyboard.IsTaken);
        _ui.Click(0, 0);
        Assert.True(field.IsFocused);
        Assert.True(_ui.World.Keyboard.IsTaken);
        switch (how)
        {
            case "deactivate": field.DeactivateInputField(); break;
            case "disable": field.Enabled = false; break;
            case "deactivate object": box.SceneObject.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(box.SceneObject); break;
            case "press elsewhere": _ui.Click(0, -100); break;
        }

        _ui.Frames();
        Assert.False(_ui.World.Keyboard.IsTaken);
    }

    [Fact]
    public void AnOwnerCountsWhileLiveActiveAndEnabled()
    {
        var owner = _ui.Add("taker", Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<ClickOnly>();
        var keyboard = _ui.World.Keyboard;
        // Taking twice and releasing once leaves the keyboard free, so takes by one owner are not
        // counted.
        keyboard.Take(owner);
        keyboard.Take(owner);
        Assert.True(keyboard.IsTaken);
        // Disabling the owner only suspends its hold: enabling it again restores it without
        // another Take.
        owner.Enabled = false;
        Assert.False(keyboard.IsTaken);
        owner.Enabled = true;
        Assert.True(keyboard.IsTaken);
        keyboard.Release(owner);
        Assert.False(keyboard.IsTaken);
        keyboard.Take(owner);
        EngineObject.DestroyImmediate(owner.SceneObject);
        Assert.False(keyboard.IsTaken);
    }
}
