using System.Numerics;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.UI;
using Rookery.Engine.UI.Events;

namespace Rookery.Engine.Tests.UI;

/// <summary>A headless window with a world, an overlay canvas (one unit per pixel unless told) and an event system.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly List<(LogType Type, string Message)> _log = new();

    public UiFixture(int width = 400, int height = 300, bool scaleWithScreen = false)
    {
        Backend = new HeadlessBackend();
        Backend.Open(new WindowOptions(Width: width, Height: height));
        // Canvases merge graphics into few calls: tests look at each quad inside them.
        Backend.HeadlessGraphics.RecordVertices = true;
        World = new World(Backend);
        Log.MessageReceived += OnLog;
        var root = new SceneObject("UICanvas");
        Canvas = root.AddComponent<Canvas>();
        if (!scaleWithScreen)
        {
            Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        }

        EventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessBackend Backend { get; }

    public World World { get; }

    public Canvas Canvas { get; }

    public EventSystem EventSystem { get; }

    public SyntheticInput Input => Backend.SyntheticInput;

    public IReadOnlyList<DrawCommand> Commands => Backend.HeadlessGraphics.Commands;

    public IReadOnlyList<(LogType Type, string Message)> LogLines => _log;

    /// <summary>
    /// What the last frame showed: every quad in drawing order with its texture, clip and shader, whichever call it
    /// came in (an element updated in place may draw in a call of its own until the canvas next rebuilds).
    /// </summary>
    public List<DrawnQuad> Drawn => Quads.Select(q => q with { Call = 0 }).ToList();

    /// <summary>Every quad of the last frame's quads calls, in drawing order.</summary>
    public List<DrawnQuad> Quads
    {
        get
        {
            var quads = new List<DrawnQuad>();
            for (int call = 0; call < Commands.Count; call++)
            {
                var c = Commands[call];
                if (c.Kind != DrawCommandKind.Quads)
                {
                    continue;
                }

                var v = c.Vertices!;
                for (int i = 0; i + 3 < v.Length; i += 4)
                {
                    float minX = v[i].Position.X, minY = v[i].Position.Y, maxX = minX, maxY = minY;
                    for (int k = 1; k < 4; k++)
                    {
                        minX = MathF.Min(minX, v[i + k].Position.X);
                        maxX = MathF.Max(maxX, v[i + k].Position.X);
                        minY = MathF.Min(minY, v[i + k].Position.Y);
                        maxY = MathF.Max(maxY, v[i + k].Position.Y);
                    }

                    quads.Add(new DrawnQuad(new RectF(minX, minY, maxX - minX, maxY - minY), v[i].Color, c.Texture, c.Clip, c.Shader, call));
                }
            }

            return quads;
        }
    }

    /// <summary>A UI object with a rectangle transform under a parent (the canvas when null).</summary>
    public RectTransform Add(string name, Vector2 anchoredPosition, Vector2 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent ?? Canvas.SceneObject, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>An image object (plain colour).</summary>
    public Image AddImage(string name, Vector2 anchoredPosition, Vector2 size, SceneObject? parent = null, Color? color = null)
    {
        var rt = Add(name, anchoredPosition, size, parent);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    /// <summary>Runs frames, drawing each (headless graphics records the last one).</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Backend.BeginFrame();
            World.Step(0.02f);
            Backend.EndFrame();
        }
    }

    /// <summary>A window point (y down) for a point in canvas units from the canvas centre (y up), at one unit per pixel.</summary>
    public Vector2 Window(float x, float y) => new(Backend.Width / 2f + x, Backend.Height / 2f - y);

    /// <summary>Clicks at a canvas point: press in one frame, release in the next.</summary>
    public void Click(float x, float y)
    {
        Input.MovePointer(Window(x, y)).PressMouse();
        Frames();
        Input.ReleaseMouse();
        Frames();
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        World.Dispose();
        Backend.Dispose();
    }

    private void OnLog(string message, string stack, LogType type) => _log.Add((type, message));
}
