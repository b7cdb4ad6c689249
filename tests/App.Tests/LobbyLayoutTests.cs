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
/// The sample's screens, designed for 750×1334, on the start scene's own UI canvas in windows of other sizes:
/// the whole design stays in the window at one scale, centred (pillarboxed when the window is wide), nothing
/// overlaps that does not overlap in the design, every fixed text fits its box and keeps to the type scale.
/// </summary>
public class LobbyLayoutTests
{
    public static TheoryData<string, string, int, int> Screens()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var (prefab, content) in new[] { ("Lobby", "Frame"), ("Settings", "Card"), ("MatchResult", "Card"), ("Tutorial", "StoryBox") })
        {
            foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (1280, 720), (1000, 560), (360, 640), (600, 1600) })
            {
                data.Add(prefab, content, w, h);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheDesignFitsTheWindowCentredWithoutNewOverlaps(string prefab, string content, int width, int height)
    {
        var design = Layout(prefab, content, 750, 1334, out _);
        var layout = Layout(prefab, content, width, height, out var texts);
        Assert.Equal(design.Keys.Order(), layout.Keys.Order());
        foreach (var (path, r) in layout)
        {
            Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= width + 0.5f && r.Max.Y <= height + 0.5f,
                $"{path} at {r.Min}..{r.Max} leaves the {width}x{height} window");
        }

        // Siblings (same parent path) overlap only where they do in the design.
        foreach (var group in layout.Keys.GroupBy(p => p.Contains('/') ? p[..p.LastIndexOf('/')] : string.Empty))
        {
            var names = group.ToArray();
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
        }

        // One scale for both sides, and the content in the middle of the window.
        var root = layout[content];
        var designRoot = design[content];
        float scale = (root.Max.X - root.Min.X) / (designRoot.Max.X - designRoot.Min.X);
        Assert.Equal(scale, (root.Max.Y - root.Min.Y) / (designRoot.Max.Y - designRoot.Min.Y), 2);
        if (content == "Frame")
        {
            Assert.Equal(width / 2f, (root.Min.X + root.Max.X) / 2f, 1f);
            Assert.Equal(height / 2f, (root.Min.Y + root.Max.Y) / 2f, 1f);
            Assert.True(root.Max.X - root.Min.X <= width + 0.5f && root.Max.Y - root.Min.Y <= height + 0.5f);
        }

        Assert.Contains(texts, t => t.Item2.X > 0); // the fonts measured something: the check below is not vacuous
        foreach (var (path, size, box) in texts)
        {
            Assert.True(size.X <= box.X + 1 && size.Y <= box.Y + 1, $"the text of {path} ({size}) does not fit its box ({box})");
        }
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;

    // Screen rectangles of the content object and every object below it, by path from the content object; and each
    // fixed (prefab) text's preferred size against its box, in canvas units.
    private static Dictionary<string, (Vector2 Min, Vector2 Max)> Layout(string prefab, string content, int width, int height, out List<(string, Vector2, Vector2)> texts)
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

        var file = Path.Combine(AppRunner.RepoRoot, "samples", "autochess", "assets", "ui", prefab + ".prefab.json");
        var panel = ObjectInstantiator.Instantiate(ObjectTemplate.Parse(prefab, File.ReadAllText(file), file), canvas);
        world.RunFrames(2);

        var rects = new Dictionary<string, (Vector2, Vector2)>();
        var found = new List<(string, Vector2, Vector2)>();
        var top = panel.FindChild(content)!;
        void Walk(SceneObject o, string path)
        {
            var corners = ((RectTransform)o.Transform).GetWorldCorners();
            rects[path] = (new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y)), new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y)));
            if (o.GetComponent<RichText>() is { } label)
            {
                // The game's type scale: title, heading, body, small.
                Assert.True(label.FontSize is 44 or 32 or 26 or 20, $"{path} has text of size {label.FontSize}, outside the type scale");
            }

            if (o.GetComponent<RichText>() is { Content.Length: > 0 } text)
            {
                found.Add((path, text.PreferredSize, new Vector2(((RectTransform)o.Transform).Rect.Width, ((RectTransform)o.Transform).Rect.Height)));
            }

            foreach (var child in o.Children)
            {
                Walk(child, path + "/" + child.Name);
            }
        }

        Walk(top, content);
        texts = found;
        return rects;
    }
}
