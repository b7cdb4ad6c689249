/*
 * Drives skeleton components through a headless backend, frame by frame, and checks the draw
 * commands it records. The constructor opens a 400 by 300 window and builds a world with one
 * canvas; tests add puppets under it with Add, then call Frame to step the world and collect the
 * quads drawn with the shared page texture. Messages from the engine's log are gathered in a list
 * during the test. Expected positions follow from the canvas centre at (200, 150) and the numbers
 * in the puppet's source, so changing either the window or that source breaks them.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.UI;
using Rookery.Skeleton.Graphics;

namespace Rookery.Skeleton.Tests.Graphics;

public sealed class SkeletonGraphicTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly World _world;
    private readonly SceneObject _canvas;
    /// <summary>
    /// Add hands this one object to the skeleton for whichever atlas page it asks for, and Frame
    /// recognises skeleton quads by reference to it, so both must use the same instance.
    /// </summary>
    private readonly ITexture _page = new HeadlessTexture(64, 64, new byte[64 * 64 * 4]);
    private readonly List<(LogType Type, string Message)> _log = new();

    public SkeletonGraphicTests()
    {
        _backend.Open(new WindowOptions(Width: 400, Height: 300));
        _backend.HeadlessGraphics.RecordVertices = true;
        _world = new World(_backend);
        _canvas = new SceneObject("UICanvas");
        // Constant pixel size keeps one canvas unit equal to one window pixel, which the expected
        // clip rectangles and positions rely on.
        _canvas.AddComponent<Canvas>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        // The event is static and outlives this instance, so Dispose has to take the handler off
        // again, or later tests would still log into this list.
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _world.Dispose();
    }

    private void OnLog(string message, string stack, LogType type) => _log.Add((type, message));

    /// <summary>
    /// Builds the object from the outside in: parent, rectangle, component, starting animation, and
    /// Initialize last, so that the animation name is already set when the skeleton is created.
    /// </summary>
    private SkeletonGraphic Add(SceneObject parent, string animation = "")
    {
        var o = new SceneObject("puppet");
        o.SetParent(parent, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 100);
        var graphic = o.AddComponent<SkeletonGraphic>();
        graphic.StartingAnimation = animation;
        graphic.Initialize(TestSkeletons.Load(), _ => _page);
        return graphic;
    }

    /// <summary>
    /// Runs one whole frame and returns its skeleton quads only. ToList fixes the selection at
    /// once, so a test can hold the result of one frame while it runs the next.
    /// </summary>
    private List<DrawCommand> Frame(float dt = 0.1f)
    {
        _backend.BeginFrame();
        _world.Step(dt);
        _backend.EndFrame();
        return _backend.HeadlessGraphics.Commands.Where(c => c.Kind == DrawCommandKind.Quads && ReferenceEquals(c.Texture, _page)).ToList();
    }

    [Fact]
    public void DrawsEveryAttachmentWithTheAtlasTextureAndTheTint()
    {
        var graphic = Add(_canvas);
        graphic.Color = new Color(1, 0.5f, 1, 1);
        var quads = Frame();
        // Body and arm quads plus the cape mesh's two triangles.
        Assert.Equal(4, quads.Sum(c => c.QuadCount));
        var vertices = quads.SelectMany(c => c.Vertices!).ToList();
        // The arm slot's colour FF8080 times the tint.
        Assert.Contains(vertices, v => MathF.Abs(v.Color.G - 0.5f * 128 / 255f) < 1e-3f);
        // Red stays at 1 because the tint, the slots and the attachments in use all have full red;
        // only green tells the arm from the rest.
        Assert.All(vertices, v => Assert.Equal(1, v.Color.R, 3));
    }

    [Fact]
    public void AnimationMovesTheDrawnVerticesInGameTime()
    {
        Add(_canvas, "swing");
        // A step of zero shows the swing at its start. Half a second later the arm has turned 45
        // of its 90 degrees, which moves the arm's quad and the cape corners weighted to it.
        var first = Frame(0).SelectMany(c => c.Vertices!).Select(v => v.Position).ToList();
        var later = Frame(0.5f).SelectMany(c => c.Vertices!).Select(v => v.Position).ToList();
        Assert.Equal(first.Count, later.Count);
        Assert.NotEqual(first, later);
    }

    // Mask size, and the clip the skeleton is drawn with (null: not drawn, as the puppet lies 40 to 90 units
    // above its origin at the canvas centre, all outside a 40-unit mask).
    [Theory]
    [InlineData(200f, true)]
    [InlineData(40f, false)]
    public void ClipsToTheCanvasMask(float size, bool drawn)
    {
        var mask = new SceneObject("Mask");
        mask.SetParent(_canvas, worldPositionStays: false);
        mask.AddComponent<RectTransform>().SizeDelta = new Vector2(size, size);
        mask.AddComponent<RectMask>();
        Add(mask);
        var quads = Frame();
        Assert.Equal(drawn, quads.Count > 0);
        // The mask is centred at (200, 150), so size 200 gives a clip of (100, 50, 200, 200). With
        // size 40 the list is empty and this check passes without looking at anything.
        Assert.All(quads, q => Assert.Equal(new RectF(200 - size / 2, 150 - size / 2, size, size), q.Clip));
    }

    [Fact]
    public void MalformedAssetLogsANamedErrorAndDrawsNothing()
    {
        var o = new SceneObject("broken");
        o.SetParent(_canvas, worldPositionStays: false);
        o.AddComponent<RectTransform>();
        var graphic = o.AddComponent<SkeletonGraphic>();
        // The fifth byte is the version, and a single byte follows it before the data ends, so the
        // reader gets past the header and fails in the body.
        graphic.SkeletonAsset = new TextAsset("broken", "RKSK\u0001\u0005"u8.ToArray());
        graphic.AtlasAsset = new TextAsset("broken_atlas", TestSkeletons.Atlas().Write());
        // The frame must come through without an exception; the log is read only afterwards, so
        // the error may be raised at any point up to here.
        Assert.Empty(Frame());
        Assert.Null(graphic.AnimationState);
        Assert.Contains(_log, l => l.Type == LogType.Error && l.Message.Contains("SkeletonGraphic 'broken'") && l.Message.Contains("skeleton binary 'broken'"));
    }

    [Fact]
    public void HooksRunInPoseOrderAndMayChangeThePoseAndTheVertices()
    {
        var graphic = Add(_canvas);
        var calls = new List<string>();
        graphic.UpdateLocal = g => calls.Add("local");
        // Moving the root after world transforms were computed still shows: they are computed again.
        graphic.UpdateWorld = g =>
        {
            calls.Add("world");
            g.Skeleton!.Bones[0].X = 1000;
        };
        // The body sits at x 0 under the root, so its world x becomes 1000 only if the transforms
        // are computed again after UpdateWorld moved the root.
        graphic.UpdateComplete = g => calls.Add($"complete {g.Skeleton!.FindBone("body")!.WorldX}");
        graphic.OnPostProcessVertices = buffers =>
        {
            calls.Add("vertices");
            // Iterating by ref writes into the buffer itself; a plain loop variable would be a
            // copy, and the drawn colours would not change.
            foreach (ref var v in buffers.Vertices)
            {
                v.Color = new SkeletonColor(0, 1, 0, 1);
            }
        };
        graphic.OnMeshAndMaterialsUpdated = g => calls.Add("mesh");
        var vertices = Frame().SelectMany(c => c.Vertices!).ToList();
        Assert.Equal(["local", "world", "complete 1000", "vertices", "mesh"], calls);
        Assert.NotEmpty(vertices);
        Assert.All(vertices, v => Assert.Equal((0f, 1f), (v.Color.R, v.Color.G)));
        // The canvas centre is x 200; the body is drawn 1000 units to the right of it.
        Assert.All(vertices, v => Assert.True(v.Position.X > 1000, $"x {v.Position.X}"));
    }

    [Fact]
    public void AnimatedSkeletonsAllocateNothingPerFrameOnceWarm()
    {
        // The headless backend records each draw call (one here, the skeletons share a page), so the figure to
        // hold is what sixteen skeletons add over one.
        _backend.HeadlessGraphics.RecordVertices = false;
        // Returns the bytes allocated over a hundred measured frames, after a hundred frames of
        // warm-up in which buffers may still grow. The measured loop calls the backend directly,
        // because the query and list in Frame allocate on their own.
        long PerFrame()
        {
            for (int i = 0; i < 100; i++)
            {
                Frame(0.016f);
            }

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                _backend.BeginFrame();
                _world.Step(0.016f);
                _backend.EndFrame();
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Add(_canvas, "walk");
        long one = PerFrame();
        for (int i = 0; i < 15; i++)
        {
            Add(_canvas, i % 2 == 0 ? "swing" : "walk");
        }

        // Exact equality: fifteen more skeletons, playing both animations, must not add a single
        // byte over the hundred frames.
        Assert.Equal(one, PerFrame());
    }

    [Fact]
    public void WorldRendererDrawsAtItsObjectsPosition()
    {
        var o = new SceneObject("world puppet");
        o.Transform.Position = new Vector3(200, 250, 0);
        var renderer = o.AddComponent<SkeletonRenderer>();
        renderer.Initialize(TestSkeletons.Load(), _ => _page);
        var vertices = Frame().SelectMany(c => c.Vertices!).ToList();
        // Four quads of four vertices: two for the cape's triangles, one for the body and one for
        // the arm.
        Assert.Equal(16, vertices.Count);
        // The body's top is 90 units up (window y 250 - 90), the cape's lowest corner 40 units up.
        Assert.Equal(160, vertices.Min(v => v.Position.Y), 3);
        // World y points up and window y down, so the cape's corner 40 units up lands at 250 - 40
        // = 210.
        Assert.Equal(210, vertices.Max(v => v.Position.Y), 3);
    }
}
