using System.Numerics;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

public class CanvasTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);
    /// <summary>
    /// xUnit creates the class anew for each test case, so rebuild counts and recorded commands
    /// start fresh. The canvas origin is the middle of the 400x300 window: canvas (0, 0) is window
    /// (200, 150).
    /// </summary>
    private readonly UiFixture _ui = new(400, 300);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A row (horizontal layout) of red, green and blue 40x40 images, a scroll view (a masked 100x60 viewport over a
    /// column of four 30-unit rows), a label and a plain-transform holder with a yellow image in it.
    /// </summary>
    private sealed class Scene
    {
        /// <summary>
        /// The order in which objects are added is the order in which they draw, and tests rely on
        /// it: the row's images come first and the yellow one last.
        /// </summary>
        public Scene(UiFixture ui)
        {
            Ui = ui;
            var row = ui.Add("row", new Vector2(0, 100), new Vector2(300, 40));
            Layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            Layout.Spacing = 10;
            A = ui.AddImage("a", Vector2.Zero, new Vector2(40, 40), row.SceneObject, Red);
            B = ui.AddImage("b", Vector2.Zero, new Vector2(40, 40), row.SceneObject, Green);
            C = ui.AddImage("c", Vector2.Zero, new Vector2(40, 40), row.SceneObject, Blue);
            var view = ui.AddImage("view", new Vector2(0, -20), new Vector2(100, 60), color: new Color(0.2f, 0.2f, 0.2f));
            view.SceneObject.AddComponent<RectMask>();
            Content = ui.Add("content", Vector2.Zero, new Vector2(100, 120), view.SceneObject);
            // With anchors and pivot at the top left, an anchored position of zero lines the
            // column's top up with the viewport's top, and a positive Y scrolls it upwards.
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(0, 1);
            Content.Pivot = new Vector2(0, 1);
            Content.SceneObject.AddComponent<VerticalLayoutGroup>();
            for (int i = 0; i < 4; i++)
            {
                // Blue rises by 0.25 a row (0, 0.25, 0.5, 0.75), so a recorded quad can be traced
                // back to its row by colour.
                ui.AddImage("line" + i, Vector2.Zero, new Vector2(100, 30), Content.SceneObject, new Color(0.5f, 0.5f, i / 4f));
            }

            Label = ui.Add("label", new Vector2(0, -100), new Vector2(200, 30)).SceneObject.AddComponent<Text>();
            Label.FontSize = 20;
            Label.Content = "abc";
            // The holder gets no RectTransform, which puts an ordinary transform between the
            // canvas and the yellow image; the "plain transform" and "rectangle transform" cases
            // depend on that.
            Holder = new SceneObject("holder");
            Holder.SetParent(ui.Canvas.SceneObject, worldPositionStays: false);
            Holder.Transform.LocalPosition = new Vector3(-150, -100, 0);
            Yellow = ui.AddImage("yellow", Vector2.Zero, new Vector2(20, 20), Holder, new Color(1, 1, 0));
        }

        public UiFixture Ui { get; }

        public HorizontalLayoutGroup Layout { get; }

        public Image A { get; }

        public Image B { get; }

        public Image C { get; }

        public RectTransform Content { get; }

        public Text Label { get; }

        public SceneObject Holder { get; }

        public Image Yellow { get; }
    }

    /// <summary>
    /// Each name must have a case in Apply, whose default throws; a new kind of change needs an
    /// entry in both places.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "colour", "text", "deactivate", "reactivate", "disable graphic", "sibling reorder", "new parent", "scroll",
        "layout spacing", "padding", "tint", "material", "plain transform", "destroy", "add image", "remove mask", "resize",
        "viewport size", "rectangle transform replaces a plain one",
    };

    // Cases that change something back need it changed first.
    private static void Prepare(string change, Scene s)
    {
        // The image starts active, so without this step reactivating it would change nothing and
        // the test's NotEqual check would fail.
        if (change == "reactivate")
        {
            s.B.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Makes the one change the name stands for and runs no frame itself, so the caller decides
    /// when it is drawn.
    /// </summary>
    private static void Apply(string change, Scene s)
    {
        switch (change)
        {
            case "colour": s.B.Color = new Color(1, 1, 1); break;
            case "text": s.Label.Content = "abcdef"; break;
            case "deactivate": s.B.SceneObject.SetActive(false); break;
            case "reactivate": s.B.SceneObject.SetActive(true); break;
            case "disable graphic": s.C.Enabled = false; break;
            case "sibling reorder": s.C.SceneObject.SetSiblingIndex(0); break;
            case "new parent": s.A.SceneObject.SetParent(s.Holder, worldPositionStays: false); break;
            // Moves the 60-unit window over the column from 0..60 to 40..100: row 0 leaves, 20
            // units of row 1 and all of row 2 show, and 10 units of row 3 come in.
            case "scroll": s.Content.AnchoredPosition = new Vector2(0, 40); break;
            // The distance from one 40-wide image to the next grows from 50 to 70.
            case "layout spacing": s.Layout.Spacing = 30; break;
            case "padding": s.Layout.Padding.Left = 25; break;
            case "tint": s.A.Tint = new Color(0.5f, 0.5f, 0.5f); break;
            case "material": s.A.MaterialName = "UI/Grey"; break;
            case "plain transform": s.Holder.Transform.LocalPosition = new Vector3(100, -100, 0); break;
            case "destroy": EngineObject.DestroyImmediate(s.A.SceneObject); break;
            case "add image": s.Ui.AddImage("late", new Vector2(150, 0), new Vector2(10, 10), s.Holder); break;
            // Content's parent is the view. The mask component is switched off rather than
            // removed, which must end the clipping just the same.
            case "remove mask": s.Content.SceneObject.Parent!.GetComponent<RectMask>()!.Enabled = false; break;
            case "resize": s.Ui.Backend.Width = 500; break;
            case "rectangle transform replaces a plain one": s.Holder.AddComponent<RectTransform>(); break;
            // A height of 90 holds three 30-unit rows, so row 2 comes into view.
            case "viewport size": ((RectTransform)s.Content.SceneObject.Parent!.Transform).SizeDelta = new Vector2(100, 90); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void EachChangeShowsInTheNextFramesDrawingAsAFullRebuildWouldDrawIt(string change)
    {
        var scene = new Scene(_ui);
        Prepare(change, scene);
        _ui.Frames(3);
        var before = _ui.Quads;
        int rebuilds = _ui.Canvas.BatchRebuildCount;
        _ui.Frames(2);
        Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount); // nothing changed: the last drawing is replayed
        Assert.Equal(before, _ui.Quads);

        Apply(change, scene);
        _ui.Frames();
        var after = _ui.Drawn;
        Assert.NotEqual(before, _ui.Quads);

        // What was drawn equals a walk from scratch.
        _ui.Canvas.Invalidate();
        _ui.Frames();
        Assert.Equal(after, _ui.Drawn);
    }

    [Theory]
    [InlineData("colour", false)]
    [InlineData("tint", false)]
    [InlineData("text of the same length", false)]
    [InlineData("text", false)] // more quads: written at the end of the buffer, drawn in a call of its own in its place
    [InlineData("shorter text", false)] // fewer quads: the rest of its place is left out of the calls
    [InlineData("transparent", false)] // no longer drawn: its place is left empty
    [InlineData("sprite", true)] // another texture: another call
    [InlineData("colour of a clipped-away line", false)] // not drawn before, not drawn now
    [InlineData("colour, then a move", true)] // a layout group's setting: its children move, a walk
    public void AGraphicsOwnLooksArePatchedInPlaceWithoutAWalk(string change, bool walks)
    {
        var scene = new Scene(_ui);
        _ui.Frames(2);
        var before = _ui.Quads;
        int rebuilds = _ui.Canvas.BatchRebuildCount;
        var line3 = scene.Content.SceneObject.Children[3].GetComponent<Image>()!;
        switch (change)
        {
            case "colour": scene.B.Color = new Color(1, 1, 1); break;
            case "tint": scene.C.Tint = new Color(0.5f, 0.5f, 0.5f); break;
            case "text of the same length": scene.Label.Content = "a你c"; break; // as many quads, one wider
            case "text": scene.Label.Content = "abcd"; break;
            case "shorter text": scene.Label.Content = "a"; break;
            case "transparent": scene.A.Color = new Color(1, 0, 0, 0); break;
            case "sprite": scene.A.Sprite = Sprite.Create(_ui.Backend.Graphics.CreateTexture(2, 2, new byte[16])); break;
            case "colour of a clipped-away line": line3.Color = new Color(1, 1, 1); break;
            case "colour, then a move":
                scene.B.Color = new Color(1, 1, 1);
                scene.Layout.Spacing = 0;
                break;
        }

        _ui.Frames();
        var after = _ui.Drawn;
        Assert.Equal(rebuilds + (walks ? 1 : 0), _ui.Canvas.BatchRebuildCount);
        if (change != "colour of a clipped-away line")
        {
            Assert.NotEqual(before, _ui.Quads);
        }

        _ui.Canvas.Invalidate();
        _ui.Frames();
        Assert.Equal(after, _ui.Drawn);
    }

    /// <summary>
    /// 2,000 images and 500 labels, as a large screen has them, plus a panel with three children, a column (vertical
    /// layout fitting its content) of three rows, and a masked view holding one line.
    /// </summary>
    private sealed class Large
    {
        public Large(UiFixture ui)
        {
            for (int i = 0; i < 2000; i++)
            {
                Images.Add(ui.AddImage("img" + i, new Vector2(-190 + (i % 50 * 7.5f), 140 - (i / 50 * 3f)), new Vector2(6, 2), color: new Color(i % 7 / 7f, 0.5f, 0.5f)));
            }

            for (int i = 0; i < 500; i++)
            {
                var label = ui.Add("txt" + i, new Vector2(-150 + (i % 5 * 70), -10 - (i / 5 * 1.2f)), new Vector2(70, 12)).SceneObject.AddComponent<Text>();
                label.FontSize = 10;
                label.Content = "Label " + i;
                Labels.Add(label);
            }

            Panel = ui.AddImage("panel", new Vector2(-150, -140), new Vector2(60, 20), color: Blue);
            for (int i = 0; i < 3; i++)
            {
                ui.AddImage("part" + i, new Vector2(-20 + (i * 20), 0), new Vector2(10, 10), Panel.SceneObject, Green);
            }

            var column = ui.Add("column", new Vector2(0, -120), new Vector2(60, 10));
            Column = column.SceneObject.AddComponent<VerticalLayoutGroup>();
            Column.FitContent = true;
            for (int i = 0; i < 3; i++)
            {
                Rows.Add(ui.AddImage("row" + i, Vector2.Zero, new Vector2(60, 8), column.SceneObject, Red));
            }

            // A row of two cells (horizontal layout fitting its content) inside a column of its own (vertical, fitting).
            var outer = ui.Add("outer", new Vector2(80, -120), new Vector2(40, 10));
            outer.SceneObject.AddComponent<VerticalLayoutGroup>().FitContent = true;
            var inner = ui.Add("inner", Vector2.Zero, new Vector2(40, 10), outer.SceneObject);
            inner.SceneObject.AddComponent<HorizontalLayoutGroup>().FitContent = true;
            for (int i = 0; i < 2; i++)
            {
                Cells.Add(ui.AddImage("cell" + i, Vector2.Zero, new Vector2(10, 10), inner.SceneObject, Green));
            }

            var view = ui.AddImage("view", new Vector2(150, -120), new Vector2(40, 40), color: new Color(0.2f, 0.2f, 0.2f));
            View = view.SceneObject.AddComponent<RectMask>();
            Inside = ui.AddImage("inside", Vector2.Zero, new Vector2(10, 10), view.SceneObject, new Color(1, 1, 0));
        }

        public List<Image> Images { get; } = new();

        public List<Text> Labels { get; } = new();

        public Image Panel { get; }

        public VerticalLayoutGroup Column { get; }

        public List<Image> Rows { get; } = new();

        public List<Image> Cells { get; } = new();

        public RectMask View { get; }

        public Image Inside { get; }
    }

    // Groups that fit their content settle over a few frames (a row's new size reaches its column a frame later).
    private void Settle()
    {
        for (int frame = 0; ; frame++)
        {
            Assert.True(frame < 10, "the layout does not settle");
            int rebuilds = _ui.Canvas.BatchRebuildCount, partial = _ui.Canvas.PartialUpdateCount;
            _ui.Frames();
            if (frame > 0 && rebuilds == _ui.Canvas.BatchRebuildCount && partial == _ui.Canvas.PartialUpdateCount)
            {
                return;
            }
        }
    }

    [Theory]
    [InlineData("longer text", 0, 1)] // its graphic only: a patch visits no rectangle
    [InlineData("shorter text", 0, 1)]
    [InlineData("text colour", 0, 1)]
    [InlineData("image colour", 0, 1)]
    [InlineData("image moved", 1, 1)]
    [InlineData("image resized", 1, 1)]
    [InlineData("panel moved", 4, 4)] // the panel and its three children
    [InlineData("row of a fitting column resized", 4, 3)] // the column re-arranges all its rows and resizes itself
    [InlineData("cell of a fitting row in a fitting column resized", 4, 2)] // up through both groups: column, row, two cells
    [InlineData("line inside a mask moved within it", 1, 1)]
    [InlineData("text, then an image moved, then the text back", 1, 2)]
    [InlineData("image hidden", 0, 1)] // its place is left empty, its call split around it
    [InlineData("image switched off", 0, 1)]
    [InlineData("image hidden, then shown again", 0, 1)] // back in its place: its call is whole again
    [InlineData("panel hidden", 0, 4)] // the panel and its three children vanish, nothing is laid out
    [InlineData("panel hidden, then its part hidden, then the panel shown", 0, 3)] // the hidden part stays hidden
    [InlineData("longer text hidden, then shown again", 0, 1)] // drawn at the end of the buffer, in its own call: shown there
    [InlineData("image hidden, a text lengthened, then the image shown", 0, 1)] // order kept across calls split twice
    [InlineData("label emptied", 0, 1)]
    [InlineData("line inside a mask hidden", 0, 1)]
    [InlineData("line inside a mask hidden, then shown again", 0, 1)]
    [InlineData("line moved out of its mask's clip", 1, 1)] // clipped away: it vanishes in place
    [InlineData("line moved out of its mask's clip and back", 1, 1)]
    public void OneChangeInALargeTreeTouchesOnlyWhatItAffectsAndDrawsAsAFullRebuild(string change, int visited, int rewritten)
    {
        var large = new Large(_ui);
        Settle();
        int rebuilds = _ui.Canvas.BatchRebuildCount, partial = _ui.Canvas.PartialUpdateCount;
        int calls = _ui.Canvas.DrawCallCount;
        var before = _ui.Quads;
        var beforeDrawn = _ui.Drawn;
        var img = large.Images[1234];
        switch (change)
        {
            case "longer text": large.Labels[321].Content = "A much longer label"; break;
            case "shorter text": large.Labels[321].Content = "L"; break;
            case "text colour": large.Labels[321].Color = Green; break;
            case "image colour": img.Color = Red; break;
            case "image moved": img.RectTransform.AnchoredPosition += new Vector2(1, -1); break;
            case "image resized": img.RectTransform.SizeDelta = new Vector2(5, 3); break;
            case "panel moved": large.Panel.RectTransform.AnchoredPosition += new Vector2(0, 5); break;
            case "row of a fitting column resized": large.Rows[1].RectTransform.SizeDelta = new Vector2(60, 20); break;
            case "cell of a fitting row in a fitting column resized": large.Cells[0].RectTransform.SizeDelta = new Vector2(25, 18); break;
            case "line inside a mask moved within it": large.Inside.RectTransform.AnchoredPosition = new Vector2(5, 5); break;
            case "text, then an image moved, then the text back":
                large.Labels[321].Content = "A much longer label";
                _ui.Frames();
                large.Labels[321].Content = "Label 321";
                img.RectTransform.AnchoredPosition += new Vector2(1, -1);
                partial++;
                break;
            case "image hidden": img.SceneObject.SetActive(false); break;
            case "image switched off": img.Enabled = false; break;
            case "image hidden, then shown again":
                img.SceneObject.SetActive(false);
                _ui.Frames();
                Assert.Equal(calls + 1, _ui.Canvas.DrawCallCount);
                img.SceneObject.SetActive(true);
                partial++;
                break;
            case "panel hidden": large.Panel.SceneObject.SetActive(false); break;
            case "longer text hidden, then shown again":
                large.Labels[321].Content = "A much longer label";
                _ui.Frames();
                large.Labels[321].SceneObject.SetActive(false);
                _ui.Frames();
                large.Labels[321].SceneObject.SetActive(true);
                partial += 2;
                break;
            case "image hidden, a text lengthened, then the image shown":
                img.SceneObject.SetActive(false);
                _ui.Frames();
                large.Labels[321].Content = "A much longer label";
                _ui.Frames();
                img.SceneObject.SetActive(true);
                partial += 2;
                break;
            case "panel hidden, then its part hidden, then the panel shown":
                large.Panel.SceneObject.SetActive(false);
                _ui.Frames();
                large.Panel.SceneObject.Children[1].SetActive(false);
                large.Panel.SceneObject.SetActive(true);
                partial++;
                break;
            case "label emptied": large.Labels[321].Content = string.Empty; break;
            case "line inside a mask hidden": large.Inside.SceneObject.SetActive(false); break;
            case "line inside a mask hidden, then shown again":
                large.Inside.SceneObject.SetActive(false);
                _ui.Frames();
                large.Inside.SceneObject.SetActive(true);
                partial++;
                break;
            case "line moved out of its mask's clip": large.Inside.RectTransform.AnchoredPosition = new Vector2(100, 0); break;
            case "line moved out of its mask's clip and back":
                large.Inside.RectTransform.AnchoredPosition = new Vector2(100, 0);
                _ui.Frames();
                large.Inside.RectTransform.AnchoredPosition = Vector2.Zero;
                partial++;
                break;
        }

        _ui.Frames();
        Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
        Assert.Equal(partial + 1, _ui.Canvas.PartialUpdateCount);
        Assert.Equal((visited, rewritten), _ui.Canvas.LastPartialUpdate);
        if (change is "image hidden, then shown again" or "line inside a mask hidden, then shown again" or "line moved out of its mask's clip and back")
        {
            // Back as it was: drawn as before the first change.
            Assert.Equal(beforeDrawn, _ui.Drawn);
        }
        else
        {
            Assert.NotEqual(before, _ui.Quads);
        }

        // Groups fitting their content take a frame more to reach their size, in place too.
        Settle();
        Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
        var after = _ui.Drawn;

        // A run that changed length draws in its own call, split out of its neighbours' call: a couple more calls at most
        // (one fewer when a vanished run was a call of its own).
        Assert.InRange(_ui.Canvas.DrawCallCount, calls - 1, calls + 4);

        _ui.Canvas.Invalidate();
        Settle();
        Assert.Equal(after, _ui.Drawn);
        // A walk merges the calls again (a masked view with nothing left in it draws none).
        Assert.InRange(_ui.Canvas.DrawCallCount, calls - 1, calls);
    }

    [Theory]
    [InlineData("image", 1, 1)]
    [InlineData("line inside the mask", 1, 1)] // the mask drew nothing at the walk: its clip is written afresh
    [InlineData("label", 1, 1)]
    [InlineData("panel", 4, 4)] // the panel and its three parts
    [InlineData("panel with a part hidden too", 3, 3)] // the hidden part stays hidden
    [InlineData("panel with a part hidden too, then the part", 1, 1)]
    [InlineData("panel with its parts reordered while hidden", 4, 4)]
    [InlineData("image recoloured as it shows", 1, 1)]
    [InlineData("image moved as it shows", 2, 2)] // laid out as it shows, then again in place for its move
    [InlineData("panel's part shown as the panel moves", 5, 5)] // laid out as it shows, then with the panel
    [InlineData("image, then hidden and shown again", 0, 1)] // drawn since: hidden and shown in its place
    [InlineData("image hidden again before the frame", 0, 0)] // nothing to draw
    [InlineData("two images, the later one first", 2, 2)]
    [InlineData("image while 200 labels change length", 1, 201)] // one compaction writes them all
    public void AnElementHiddenWhenTheCanvasWalkedIsLaidOutAndDrawnInPlaceWhenShown(string shown, int visited, int rewritten)
    {
        var large = new Large(_ui);
        var img = large.Images[1234];
        var part = large.Panel.SceneObject.Children[1];
        var label = large.Labels[321];
        var hidden = shown switch
        {
            "line inside the mask" => new[] { large.Inside.SceneObject },
            "label" => new[] { label.SceneObject },
            "panel" or "panel with its parts reordered while hidden" => new[] { large.Panel.SceneObject },
            "panel with a part hidden too" or "panel with a part hidden too, then the part" => new[] { large.Panel.SceneObject, part },
            "panel's part shown as the panel moves" => new[] { part },
            "two images, the later one first" => new[] { img.SceneObject, large.Images[1500].SceneObject },
            _ => new[] { img.SceneObject },
        };
        foreach (var o in hidden)
        {
            o.SetActive(false);
        }

        Settle();
        int rebuilds = _ui.Canvas.BatchRebuildCount, partial = _ui.Canvas.PartialUpdateCount;
        var before = _ui.Drawn;
        switch (shown)
        {
            case "panel with a part hidden too, then the part":
                hidden[0].SetActive(true);
                _ui.Frames();
                part.SetActive(true);
                partial++;
                break;
            case "panel with its parts reordered while hidden":
                // A change of shape the walk's record does not see (it keeps no children of a hidden object).
                part.SetSiblingIndex(0);
                large.Panel.SceneObject.Children[2].GetComponent<Image>()!.Color = Red;
                _ui.Frames();
                Assert.Equal(rebuilds + 1, _ui.Canvas.BatchRebuildCount); // a graphic never drawn changed: a walk
                (rebuilds, partial) = (_ui.Canvas.BatchRebuildCount, _ui.Canvas.PartialUpdateCount);
                part.SetSiblingIndex(2);
                _ui.Frames();
                Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
                hidden[0].SetActive(true);
                break;
            case "image recoloured as it shows":
                img.SceneObject.SetActive(true);
                img.Color = Red;
                break;
            case "panel's part shown as the panel moves":
                part.SetActive(true);
                large.Panel.RectTransform.AnchoredPosition += new Vector2(4, -3);
                break;
            case "image moved as it shows":
                img.SceneObject.SetActive(true);
                img.RectTransform.AnchoredPosition += new Vector2(2, 1);
                break;
            case "image, then hidden and shown again":
                img.SceneObject.SetActive(true);
                _ui.Frames();
                img.SceneObject.SetActive(false);
                _ui.Frames();
                img.SceneObject.SetActive(true);
                partial += 2;
                break;
            case "image hidden again before the frame":
                img.SceneObject.SetActive(true);
                img.SceneObject.SetActive(false);
                break;
            case "two images, the later one first":
                hidden[1].SetActive(true);
                hidden[0].SetActive(true);
                break;
            case "image while 200 labels change length":
                for (int i = 0; i < 200; i++)
                {
                    large.Labels[(i * 3) % 500].Content = "A much longer label " + i;
                }

                img.SceneObject.SetActive(true);
                break;
            default:
                hidden[0].SetActive(true);
                break;
        }

        _ui.Frames();
        Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
        Assert.Equal(partial + 1, _ui.Canvas.PartialUpdateCount);
        Assert.Equal((visited, rewritten), _ui.Canvas.LastPartialUpdate);
        var after = _ui.Drawn;
        var graphics = _ui.Canvas.Graphics.ToList();
        if (shown == "image hidden again before the frame")
        {
            Assert.Equal(before, after);
        }
        else
        {
            Assert.True(after.Count > before.Count, "the shown element draws");
        }

        // Quad by quad, clips and order included, and the graphics in the same order of depth, as a walk from scratch.
        _ui.Canvas.Invalidate();
        _ui.Frames();
        Assert.Equal(rebuilds + 1, _ui.Canvas.BatchRebuildCount);
        Assert.Equal(after, _ui.Drawn);
        Assert.Equal(graphics, _ui.Canvas.Graphics);
        Assert.Equal(Enumerable.Range(0, graphics.Count), graphics.Select(g => g.Depth));
    }

    [Theory]
    [InlineData("mask moved")] // its clip and all it clips move
    [InlineData("line hidden at the walk, moved, then shown")] // not laid out while hidden: it shows after a walk
    [InlineData("row hidden at the walk shown")] // its group re-arranges the other rows
    [InlineData("mask hidden at the walk shown")] // what it clips gets a clip
    [InlineData("canvas child reordered")]
    [InlineData("image hidden, moved, then shown")] // not laid out while hidden: it shows after a walk
    [InlineData("row of a layout group hidden")] // its group re-arranges the other rows
    [InlineData("mask hidden")] // what it clipped would show unclipped
    public void ChangesThatCannotBeMadeInPlaceWalkTheTreeAndDrawAsAFullRebuild(string change)
    {
        var large = new Large(_ui);
        var hidden = change switch
        {
            "line hidden at the walk, moved, then shown" => large.Inside.SceneObject,
            "row hidden at the walk shown" => large.Rows[1].SceneObject,
            "mask hidden at the walk shown" => large.View.SceneObject,
            _ => null,
        };
        hidden?.SetActive(false);
        Settle();
        int rebuilds = _ui.Canvas.BatchRebuildCount;
        var before = _ui.Quads;
        switch (change)
        {
            case "line moved out of its mask's clip": large.Inside.RectTransform.AnchoredPosition = new Vector2(100, 0); break;
            case "mask moved": ((RectTransform)large.View.SceneObject.Transform).AnchoredPosition += new Vector2(-5, 0); break;
            case "line hidden at the walk, moved, then shown":
                large.Inside.RectTransform.AnchoredPosition = new Vector2(3, 3);
                _ui.Frames();
                Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
                large.Inside.SceneObject.SetActive(true);
                break;
            case "row hidden at the walk shown" or "mask hidden at the walk shown": hidden!.SetActive(true); break;
            case "canvas child reordered": large.Panel.SceneObject.SetSiblingIndex(0); break;
            case "image hidden, moved, then shown":
                large.Images[1234].SceneObject.SetActive(false);
                _ui.Frames();
                Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
                large.Images[1234].RectTransform.AnchoredPosition += new Vector2(3, 0);
                _ui.Frames();
                large.Images[1234].SceneObject.SetActive(true);
                break;
            case "row of a layout group hidden": large.Rows[1].SceneObject.SetActive(false); break;
            case "mask hidden": large.View.SceneObject.SetActive(false); break;
        }

        _ui.Frames();
        Assert.Equal(rebuilds + 1, _ui.Canvas.BatchRebuildCount);
        Assert.NotEqual(before, _ui.Quads);
        Settle();
        var after = _ui.Drawn;
        _ui.Canvas.Invalidate();
        Settle();
        Assert.Equal(after, _ui.Drawn);
    }

    [Fact]
    public void ManyLengthChangesStayInPlaceUntilTheSplitCallsAreCompactedWithoutAWalk()
    {
        var large = new Large(_ui);
        Settle();
        int rebuilds = _ui.Canvas.BatchRebuildCount, calls = _ui.Canvas.DrawCallCount, compactions = _ui.Canvas.CompactionCount;

        // One change in place draws what a walk draws.
        large.Labels[37].Content = "A longer label";
        _ui.Frames();
        Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
        var drawn = _ui.Drawn;
        _ui.Canvas.Invalidate();
        _ui.Frames();
        Assert.Equal(drawn, _ui.Drawn);
        Assert.Equal(calls, _ui.Canvas.DrawCallCount);

        // A long run of changes splits calls until the batch is written afresh from the graphics, merging them again.
        rebuilds = _ui.Canvas.BatchRebuildCount;
        int most = calls, frame;
        for (frame = 0; frame < 200 && _ui.Canvas.CompactionCount == compactions; frame++)
        {
            large.Labels[(frame * 37) % 500].Content = frame % 2 == 0 ? "Label" : "A longer label " + frame;
            _ui.Frames();
            most = Math.Max(most, _ui.Canvas.DrawCallCount);
        }

        Assert.Equal(compactions + 1, _ui.Canvas.CompactionCount);
        Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
        Assert.InRange(frame, 10, 199);
        Assert.True(most > calls, "length changes drew in calls of their own");
        Assert.Equal(calls, _ui.Canvas.DrawCallCount);
        drawn = _ui.Drawn;
        _ui.Canvas.Invalidate();
        _ui.Frames();
        Assert.Equal(drawn, _ui.Drawn);
    }

    [Theory]
    [InlineData("longer")] // every stretch between changed labels moves on
    [InlineData("shorter")] // every stretch moves back
    [InlineData("alternating")] // stretches move back and on in turn
    [InlineData("back then on")] // the first half shorter, the second longer: blocks move back, then on
    [InlineData("both ends")] // the first and last labels: everything between them moves as one block
    [InlineData("emptied, same length, longer")] // runs emptied and runs rewritten where they lie among moved ones
    public void AManyTextFrameMovesTheRunsBetweenChangedLabelsAndDrawsAsAWalkWould(string pattern)
    {
        var large = new Large(_ui);
        Settle();
        var labels = large.Labels;
        (int Index, string Text) Change(int n) => pattern switch
        {
            "longer" => (5 + (n * 12), "A much longer label " + n),
            "shorter" => (5 + (n * 12), "L"),
            "alternating" => (5 + (n * 12), n % 2 == 0 ? "A much longer label " + n : "L"),
            "back then on" => (5 + (n * 12), n < 20 ? "L" : "A much longer label " + n),
            "both ends" => n < 20 ? (n, "A much longer label " + n) : (460 + n, "L"),
            _ => (5 + (n * 12), (n % 3) switch { 0 => string.Empty, 1 => "Lxbel " + (5 + (n * 12)), _ => "A much longer label " + n }),
        };

        // Two frames, the second putting the first texts back: the second compaction starts from places the first moved.
        for (int round = 0; round < 2; round++)
        {
            int rebuilds = _ui.Canvas.BatchRebuildCount, compactions = _ui.Canvas.CompactionCount;
            for (int n = 0; n < 40; n++)
            {
                var (index, text) = Change(n);
                labels[index].Content = round == 0 ? text : "Label " + index;
            }

            _ui.Frames();
            Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
            Assert.Equal(compactions + 1, _ui.Canvas.CompactionCount);
            Assert.Equal(40, _ui.Canvas.LastPartialUpdate.Rewritten);
            var drawn = _ui.Drawn;
            _ui.Canvas.Invalidate();
            _ui.Frames();
            Assert.Equal(drawn, _ui.Drawn);
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(200, false)] // 200 texts at once, each to another length: one compaction in the same frame
    [InlineData(1, true)] // texts drawn after the masked view: the compaction keeps what lies before them, clip included
    [InlineData(60, true)]
    public void ACompactionKeepsClipsAndOrderAndAGraphicHiddenThroughItShowsAgainInPlace(int perFrame, bool afterTheMask)
    {
        var large = new Large(_ui);
        _ui.AddImage("inside too", new Vector2(-8, -8), new Vector2(6, 6), large.View.SceneObject, Red);
        var labels = large.Labels;
        if (afterTheMask)
        {
            labels = new List<Text>();
            for (int i = 0; i < 100; i++)
            {
                var label = _ui.Add("late" + i, new Vector2(-150 + (i % 5 * 70), 100 - (i / 5 * 1.2f)), new Vector2(70, 12)).SceneObject.AddComponent<Text>();
                label.FontSize = 10;
                label.Content = "Late " + i;
                labels.Add(label);
            }
        }

        Settle();
        large.Inside.SceneObject.SetActive(false);
        large.Images[5].SceneObject.SetActive(false);
        _ui.Frames();
        int rebuilds = _ui.Canvas.BatchRebuildCount, compactions = _ui.Canvas.CompactionCount;
        // Three compactions: each later one starts from where the one before left the graphics.
        for (int frame = 0; _ui.Canvas.CompactionCount < compactions + 3; frame++)
        {
            Assert.True(frame < 600, "the batch never compacts");
            for (int i = 0; i < perFrame; i++)
            {
                var label = labels[((frame * 37) + (i * 7)) % labels.Count];
                label.Content = label.Content.Length > 10 ? "Short" : "A longer label " + frame;
            }

            _ui.Frames();
        }

        Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
        var drawn = _ui.Drawn;
        Assert.Single(drawn, q => q.Clip != null); // one of the masked view's lines is hidden, the other is still clipped
        _ui.Canvas.Invalidate();
        _ui.Frames();
        Assert.Equal(drawn, _ui.Drawn);

        // Given no place by the compaction: shown again, it is written in line by another compaction, with no walk, and
        // draws as a walk from scratch would; so is the line inside the mask.
        rebuilds = _ui.Canvas.BatchRebuildCount;
        compactions = _ui.Canvas.CompactionCount;
        large.Images[5].SceneObject.SetActive(true);
        large.Images[5].Color = Green;
        large.Inside.SceneObject.SetActive(true);
        _ui.Frames();
        Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
        Assert.Equal(compactions + 1, _ui.Canvas.CompactionCount);
        drawn = _ui.Drawn;
        Assert.Equal(2, drawn.Count(q => q.Clip != null));
        Assert.Contains(drawn, q => q.Color == Green);
        _ui.Canvas.Invalidate();
        _ui.Frames();
        Assert.Equal(drawn, _ui.Drawn);

        // A walk right after runs were rewritten in place keeps the vertices where they still go (no copy): they draw as
        // a walk from scratch.
        rebuilds = _ui.Canvas.BatchRebuildCount;
        for (int i = 0; i < perFrame; i++)
        {
            labels[i * 3 % labels.Count].Content = "Walked " + i;
        }

        large.Images[7].Tint = new Color(0.5f, 0.5f, 0.5f);
        _ui.Frames();
        Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
        large.Panel.MaterialName = "UI/Grey";
        _ui.Frames();
        Assert.Equal(rebuilds + 1, _ui.Canvas.BatchRebuildCount);
        var walked = _ui.Drawn;
        _ui.Canvas.Invalidate();
        _ui.Frames();
        Assert.Equal(walked, _ui.Drawn);
    }

    [Fact]
    public void ASteadyTreeIsNotWalkedEvenWhenObjectsElsewhereChangeShape()
    {
        var large = new Large(_ui);
        Settle();
        int rebuilds = _ui.Canvas.BatchRebuildCount, partial = _ui.Canvas.PartialUpdateCount;
        var before = _ui.Quads;
        var elsewhere = new SceneObject("elsewhere");
        new SceneObject("child").SetParent(elsewhere);
        elsewhere.SetActive(false);
        _ui.Frames(3);
        Assert.Equal((rebuilds, partial), (_ui.Canvas.BatchRebuildCount, _ui.Canvas.PartialUpdateCount));
        Assert.Equal(before, _ui.Quads);
    }

    [Fact]
    public void NeighboursSharingTextureAndMaterialAreOneCallInHierarchyOrder()
    {
        var scene = new Scene(_ui);
        _ui.Frames();
        var quads = _ui.Quads;
        // Row, viewport and the two visible lines, label, yellow: all plain colour; the clip splits them into three calls.
        Assert.Equal(3, _ui.Commands.Count(c => c.Kind == DrawCommandKind.Quads));
        // The canvas's own tally has to agree with the calls the backend recorded.
        Assert.Equal(3, _ui.Canvas.DrawCallCount);
        Assert.Equal(new[] { Red, Green, Blue, new Color(0.2f, 0.2f, 0.2f) }, quads.Take(4).Select(q => q.Color));
        Assert.Equal(new[] { 0f, 0.25f }, quads.Where(q => q.Clip != null).Select(q => q.Color.B)); // lines 2 and 3 lie outside the viewport
        // The view is 100x60 around canvas (0, -20), which is window (200, 170) with Y pointing
        // down, so its top-left corner is (150, 140).
        Assert.All(quads.Where(q => q.Clip != null), q => Assert.Equal(new RectF(150, 140, 100, 60), q.Clip));
        Assert.Equal(new Color(1, 1, 0), quads[^1].Color);
        // Zero at the end of the frame means each clip that was pushed has been popped.
        Assert.Equal(0, _ui.Backend.HeadlessGraphics.ClipDepth);
    }

    [Fact]
    public void ATextureChangeStartsANewCallAndKeepsTheOrder()
    {
        var one = _ui.Backend.Graphics.CreateTexture(2, 2, new byte[16]);
        var two = _ui.Backend.Graphics.CreateTexture(2, 2, new byte[16]);
        var images = new List<Image>();
        // The second texture interrupts the first, which then returns: merging all quads of one
        // texture would change the drawing order.
        foreach (var (texture, x) in new[] { (one, -150f), (one, -100f), (two, -50f), (one, 0f), (null, 50f), (null, 100f) })
        {
            var image = _ui.AddImage("i" + x, new Vector2(x, 0), new Vector2(20, 20));
            image.Sprite = texture == null ? null : Sprite.Create(texture);
            images.Add(image);
        }

        // A child draws over its parent, so it continues its parent's call.
        var child = _ui.AddImage("child", new Vector2(0, 30), new Vector2(10, 10), images[2].SceneObject);
        child.Sprite = Sprite.Create(two);
        _ui.Frames();
        var calls = _ui.Commands.Where(c => c.Kind == DrawCommandKind.Quads).Select(c => (c.Texture, c.QuadCount)).ToList();
        // The child joins its parent's call to make two quads of the second texture. The image at
        // x 0 gets a call of its own, although its texture was used earlier.
        Assert.Equal(new (Rookery.Engine.Platform.ITexture?, int)[] { (one, 2), (two, 2), (one, 1), (null, 2) }, calls);
        // Left edges are 200 + x - 10 for the 20-wide images. The child, 10 wide at x -50, starts
        // at 145, between its parent at 140 and the next image at 190.
        Assert.Equal(new[] { 40f, 90f, 140f, 145f, 190f, 240f, 290f }, _ui.Quads.Select(q => q.Bounds.X));
    }

    [Fact]
    public void AGrownGlyphAtlasRereadsTextureCoordinatesInTheSameFrame()
    {
        var font = new GrowingAtlasFont();
        var first = _ui.Add("first", new Vector2(0, 50), new Vector2(200, 30)).SceneObject.AddComponent<Text>();
        first.Font = font;
        first.Content = "ab";
        _ui.Frames(2);
        // Reads the latest recorded commands on each call, so the same expression can be checked
        // after every growth.
        float U() => _ui.Commands.First(c => c.Kind == DrawCommandKind.Quads).Vertices![2].Uv.X; // first quad's right edge
        Assert.Equal(0.1f, U(), 4);

        // A later text asks for a new glyph while the walk builds it: the atlas grows after the first text was placed.
        var second = _ui.Add("second", new Vector2(0, -50), new Vector2(200, 30)).SceneObject.AddComponent<Text>();
        second.Font = font;
        second.Content = "z";
        _ui.Frames();
        Assert.Equal(200, font.Atlas.Width);
        // The glyph's right edge stays at texel 10 while the atlas widens: 10 / 200 = 0.05, and
        // later 10 / 400 = 0.025. Stale coordinates would still give 0.1.
        Assert.Equal(0.05f, U(), 4);

        // Grown behind the canvas's back (another user of the atlas): the next frame walks again.
        int rebuilds = _ui.Canvas.BatchRebuildCount;
        font.Atlas.Width = 400;
        _ui.Frames();
        Assert.Equal(rebuilds + 1, _ui.Canvas.BatchRebuildCount);
        Assert.Equal(0.025f, U(), 4);
    }

    [Fact]
    public void MasksAreNeverMergedSoEachDimsItsOwnRectangle()
    {
        var shared = new Material(Shader.Mask);
        // The hole lies far outside the window, so at first both masks dim their whole rectangle.
        shared.SetVector("_ShapeRect", new Vector4(-1000, -1000, -999, -999));
        _ui.AddImage("m1", new Vector2(-100, 0), new Vector2(100, 100)).Material = shared;
        _ui.AddImage("m2", new Vector2(100, 0), new Vector2(100, 100)).Material = shared;
        _ui.Frames();
        // Two rectangles are expected although the images share one material. The first is centred
        // at window (100, 150), hence its corner at (50, 100).
        Assert.Equal(
            new[] { new RectF(50, 100, 100, 100), new RectF(250, 100, 100, 100) },
            _ui.Commands.Where(c => c.Kind == DrawCommandKind.Rectangle).Select(c => c.Bounds));

        // Material values are read as the frame draws: a moved hole needs no rebuild.
        int rebuilds = _ui.Canvas.BatchRebuildCount;
        // The hole now contains the whole 400x300 window, so nothing is left to dim and no
        // rectangle is drawn.
        shared.SetVector("_ShapeRect", new Vector4(-1000, -1000, 1000, 1000));
        _ui.Frames();
        Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
        Assert.DoesNotContain(_ui.Commands, c => c.Kind == DrawCommandKind.Rectangle);
    }
}
