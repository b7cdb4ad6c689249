/*
 * Boots a game in-process with a Lua Main that focuses one input field and logs its events, then
 * drives it with synthetic keys or a script call. Each boot prints "[Test] Main called", so a
 * second such line shows that a restart got through. One test follows the space bar between field
 * and game, the other restarts while the field still has focus.
 */
using Rookery.Engine.Platform;

namespace Rookery.App.Tests;

/// <summary>The space bar restarts the game, except while a text field takes the keys; a restart never calls a released Lua listener.</summary>
public class TextFieldKeysTests
{
    private const string Main = """
        Game = {}
        function Main()
          boot = "Main"
          print("[Test] Main called")
          field = Engine.SceneObject.New("NameField"):AddComponent("InputField")
          field.OnValueChanged:AddListener(function(t) print("[Test] typed '" .. t .. "'") end)
          field.OnEndEdit:AddListener(function(t) print("[Test] end edit '" .. t .. "'") end)
          field:ActivateInputField()
        end
        function restartFromScript()
          Engine.SceneObject.Find("GameManager"):GetComponent("GameManager"):RestartGame()
        end
        """;

    [Fact]
    public void SpaceTypedIntoAFocusedFieldIsTextAndOnlyRestartsOnceTheFieldLetsGo()
    {
        using var f = new BootFixture(Main);
        f.RunUntil(() => f.Logged("[Test] Main called"), "Main");
        // Sends both the key press and the character it types, so the restart key and the field
        // could each react.
        f.Backend.SyntheticInput.Press(Key.Space).Type(" ").NextFrame().Release(Key.Space);
        f.World.RunFrames(5);
        Assert.Contains("[Test] typed ' '", f.Lines);
        Assert.DoesNotContain("RestartGame", f.Lines);

        // Escape ends editing: from then on the space bar is the restart key again.
        f.Backend.SyntheticInput.Tap(Key.Escape);
        f.World.RunFrames(3);
        Assert.Contains("[Test] end edit ' '", f.Lines);
        f.Backend.SyntheticInput.Tap(Key.Space);
        f.RunUntil(() => f.Count("[Test] Main called") == 2, "Main after the restart");
        Assert.Contains("RestartGame", f.Lines);
    }

    [Fact]
    public void ARestartWhileAFieldHasFocusNeverCallsTheOldStatesListeners()
    {
        using var f = new BootFixture(Main);
        f.RunUntil(() => f.Logged("[Test] Main called"), "Main");
        var errors = new List<string>();
        void OnLog(string message, string stack, Rookery.Engine.Logging.LogType type)
        {
            if (type == Rookery.Engine.Logging.LogType.Exception)
            {
                errors.Add(message);
            }
        }

        // The event is static and outlives the test, so the handler must come off even when a wait
        // fails.
        Rookery.Engine.Logging.Log.MessageReceived += OnLog;
        try
        {
            // The restart destroys the focused field after the state is closed: its end-edit listener is skipped.
            var host = Rookery.Engine.SceneObject.Find("GameManager")!.GetComponent<Rookery.Runtime.LuaHost.LuaManager>()!;
            // Restarts through a script call, because the focused field would take the space bar.
            host.DoString("restartFromScript()");
            f.RunUntil(() => f.Count("[Test] Main called") == 2, "Main after the restart");
            f.World.RunFrames(5);
        }
        finally
        {
            Rookery.Engine.Logging.Log.MessageReceived -= OnLog;
        }

        Assert.Empty(errors);
        // Nothing was typed, so an end-edit call would have logged an empty text.
        Assert.DoesNotContain("[Test] end edit ''", f.Lines);
    }
}
