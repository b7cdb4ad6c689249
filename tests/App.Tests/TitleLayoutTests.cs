using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Scenes;
using Rookery.Engine.UI;
using Rookery.Runtime.Core;

namespace Rookery.App.Tests;

/// <summary>
/// The sample's title screen, designed for 750×1334, on the start scene's own UI canvas in windows of other sizes:
/// the whole design stays in the window and nothing overlaps that does not overlap in the design.
/// </summary>
public class TitleLayoutTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 1000, 560 },  // landscape
        { 360, 640 },   // a small phone
        { 540, 960 },   // the window's default size
        { 600, 1600 },  // taller than the design
        { 2000, 500 },  // very wide
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheWholeDesignFitsTheWindowWithoutNewOverlaps(int width, int height)
    {
        var design = Layout(750, 1334);
        var layout = Layout(width, height);
        Assert.Equal(design.Keys.Order(), layout.Keys.Order());
        foreach (var (name, r) in layout)
        {
            Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= width + 0.5f && r.Max.Y <= height + 0.5f,
                $"{name} at {r.Min}..{r.Max} leaves the {width}x{height} window");
        }

        var names = layout.Keys.ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            for (int j = i + 1; j < names.Length; j++)
            {
                if (Overlap(layout[names[i]], layout[names[j]]))
                {
                    Assert.True(Overlap(design[names[i]], design[names[j]]), $"{names[i]} and {names[j]} overlap at {width}x{height} but not in the design");
                }
            }
        }

        // Fitted and centred: the board keeps the design's proportions and sits in the middle column.
        var board = layout["Board"];
        Assert.Equal(board.Max.X - board.Min.X, board.Max.Y - board.Min.Y, 1f);
        Assert.Equal(width / 2f, (board.Min.X + board.Max.X) / 2f, 1f);
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;

    // Screen rectangles of the title screen's elements (the full-window background and button labels aside).
    private static Dictionary<string, (Vector2 Min, Vector2 Max)> Layout(int width, int height)
    {
        var backend = new HeadlessBackend();
        backend.Open(new WindowOptions(Width: width, Height: height));
        using var world = new World(backend);
        ComponentTypes.Register(typeof(Rookery.Runtime.RuntimeAssembly).Assembly);

        // The start scene's canvas object as the scene declares it, without the loading screen under it.
        var start = SceneFile.Parse(DefaultScenes.Read("start"), "start", "start");
        var canvasData = start.Objects.Single(o => o.Name == "UICanvas");
        canvasData.Children.Clear();
        var only = new SceneData { Name = "canvas", Source = "start" };
        only.Objects.Add(canvasData);
        var canvas = ObjectInstantiator.Instantiate(new ObjectTemplate("canvas", only));

        var prefab = Path.Combine(AppRunner.RepoRoot, "samples", "autochess", "assets", "ui", "Title.prefab.json");
        var panel = ObjectInstantiator.Instantiate(ObjectTemplate.Parse("Title", File.ReadAllText(prefab), prefab), canvas);
        world.RunFrames(2);

        var rects = new Dictionary<string, (Vector2, Vector2)>();
        foreach (var child in panel.Children)
        {
            var corners = ((RectTransform)child.Transform).GetWorldCorners();
            var min = new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y));
            var max = new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y));
            rects[child.Name] = (min, max);
        }

        return rects;
    }
}
