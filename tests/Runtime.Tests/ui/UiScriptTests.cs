/*
 * Builds a panel with an input field and a rich text object under it, then runs ui.lua against
 * that tree through the fixture's Lua state. The test passes when the fixture has collected no
 * errors and the panel carries a click handler afterwards.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Runtime.Tests.UI;

/// <summary>Runs tests/lua/ui.lua in a real LuaJIT state with the script API, over a small canvas.</summary>
public sealed class UiScriptTests : IDisposable
{
    private readonly UiLuaFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void UiScriptRunsWithoutError()
    {
        var panel = _ui.AddImage("Panel", Vector2.Zero, new Vector2(300, 200)).SceneObject;
        _ui.AddImage("Field", Vector2.Zero, new Vector2(200, 40), panel).SceneObject.AddComponent<InputField>();
        var story = new SceneObject("Story");
        story.SetParent(panel, worldPositionStays: false);
        story.AddComponent<RectTransform>();
        story.AddComponent<RichText>();
        _ui.Lua.AddSearchPath(Path.Combine(FindRepo(), "tests", "lua"));
        _ui.Lua.DoFile("ui.lua");
        Assert.Empty(_ui.Errors);
        Assert.NotNull(panel.GetComponent<Rookery.Runtime.UI.UIPointerClickHandler>());
    }

    private static string FindRepo()
    {
        // Climbs from the test binaries' folder to the nearest parent holding Rookery.slnx, so the
        // depth of the output folder doesn't matter; above the root Parent is null and the loop
        // ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rookery.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
