/*
 * Loads the showcase scene from its file into a headless world and checks that it builds without
 * warnings, settles and reacts to a click. The fixture supplies only the window and world, because
 * its canvas and event system are destroyed before the scene is created. The steps depend on each
 * other: layout must be done before the batch count is read or a button's position is worked out.
 */
using System.Numerics;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Scenes;
using Rookery.Engine.UI;
using Rookery.Engine.UI.Events;

namespace Rookery.Engine.Tests.UI;

public class ShowcaseSceneTests
{
    /// <summary>
    /// The compiler fills in this source file's path, so the scene is found whatever the working
    /// directory, as long as the source tree is still where it was built.
    /// </summary>
    private static string ScenePath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../packages/ui-showcase/scenes/logo.scene.json"));

    [Fact]
    public void TheShowcaseSceneBuildsDrawsAndResponds()
    {
        using var ui = new UiFixture(540, 960);
        // The fixture's own canvas is not part of the showcase.
        EngineObject.DestroyImmediate(ui.Canvas.SceneObject);
        EngineObject.DestroyImmediate(ui.EventSystem.SceneObject);
        var data = SceneFile.Parse(File.ReadAllText(ScenePath()), "logo", ScenePath());
        SceneBuilder.Instantiate(ui.World, data);
        ui.Frames(3);

        Assert.DoesNotContain(ui.LogLines, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
        Assert.Equal(100, ui.World.Find("UICanvas/List/Content")!.Children.Count);
        // The placeholder colour marks an image or font that did not load.
        Assert.DoesNotContain(ui.Quads, c => c.Color == Image.PlaceholderColor);
        var title = ui.World.Find("UICanvas/Title")!.GetComponent<RichText>()!;
        Assert.Equal(11, title.VisibleCharacterCount);

        // Laid out and left alone, the scene settles: frames replay the last drawing without walking the tree.
        var canvas = ui.World.Find("UICanvas")!.GetComponent<Canvas>()!;
        int rebuilds = canvas.BatchRebuildCount;
        ui.Frames(5);
        Assert.Equal(rebuilds, canvas.BatchRebuildCount);
        Assert.True(canvas.DrawCallCount < canvas.Graphics.Count, $"{canvas.DrawCallCount} calls for {canvas.Graphics.Count} graphics");

        // The panel button shows the popup; the status line reports the count button's clicks.
        Vector2 Window(string path)
        {
            // Takes the middle of two opposite corners and flips y, since corners count up from
            // the bottom and the pointer counts down from the top.
            var corners = ((RectTransform)ui.World.Find(path)!.Transform).GetWorldCorners();
            var centre = (corners[0] + corners[2]) / 2;
            return new Vector2(centre.X, ui.Backend.Height - centre.Y);
        }

        // Press and release fall in separate frames, so the button sees both.
        ui.Input.MovePointer(Window("UICanvas/PanelButton")).PressMouse();
        ui.Frames();
        ui.Input.ReleaseMouse();
        ui.Frames();
        Assert.True(SceneObject.Find("UICanvas/Popup") != null);
        Assert.True(canvas.ScaleFactor is > 0.7f and < 0.73f);
        Assert.NotNull(EventSystem.Current);
    }
}
