using System.Diagnostics;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.UI;

namespace Rookery.Bench.Engine;

/// <summary>
/// 10,000 objects with one per-frame component each: the engine's frame cost next to a plain loop
/// calling the same 10,000 methods, measured in the same run, and managed bytes allocated per frame; and
/// the same frame drawn through the headless backend with a closed log console present, next to without it
/// (and, to see where its cost lies, the console without its button and a plain button of the same make).
/// </summary>
public static class FrameBench
{
    private const int Objects = 10_000;

    // Not sealed: the baseline must make the same virtual call the engine makes, not an inlined increment.
    private class Spinner : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;

        // Calls the same virtual method the engine calls (the wrapper is inlined).
        public void CallUpdate() => Update();
    }

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        using var world = new World();
        var spinners = new Spinner[Objects];
        for (int i = 0; i < Objects; i++)
        {
            spinners[i] = new SceneObject("o" + i).AddComponent<Spinner>();
        }

        // Warm up both paths so the JIT has settled.
        for (int i = 0; i < 200; i++)
        {
            world.Step(0.02f);
            PlainLoop(spinners);
        }

        const int rounds = 7, framesPerRound = 300;
        var engine = new List<double>(rounds);
        var plain = new List<double>(rounds);
        long allocated = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < framesPerRound; f++)
            {
                world.Step(0.02f);
            }

            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            engine.Add(sw.Elapsed.TotalMilliseconds * 1000 / framesPerRound);

            sw.Restart();
            for (int f = 0; f < framesPerRound; f++)
            {
                PlainLoop(spinners);
            }

            plain.Add(sw.Elapsed.TotalMilliseconds * 1000 / framesPerRound);
        }

        double e = Median(engine), p = Median(plain);
        Report.Figure("frame", "engine_us_per_frame", e, "us");
        Report.Figure("frame", "plain_loop_us_per_frame", p, "us");
        Report.Figure("frame", "ratio", e / p, "x");
        Report.Figure("frame", "bytes_allocated_per_frame", allocated / (double)(rounds * framesPerRound), "B");
        if (spinners[0].Ticks == 0)
        {
            throw new InvalidOperationException("the engine never updated the components");
        }

        ConsoleClosed();
    }

    // What a drawn frame gains from one addition, in one world of the same 10,000 objects drawn through the
    // headless backend: a closed console (with its small button), the same console without its button, and for
    // comparison a plain button of the same make. Each addition is made before its round and destroyed after it,
    // so every round runs on the same objects in the same memory, in turn with rounds without any.
    private static void ConsoleClosed()
    {
        using var backend = new HeadlessBackend();
        backend.Open(new WindowOptions(Width: 540, Height: 960));
        using var world = new World(backend);
        for (int i = 0; i < Objects; i++)
        {
            new SceneObject("o" + i).AddComponent<Spinner>();
        }

        Func<SceneObject>[] additions =
        [
            () => new SceneObject("LogConsole").AddComponent<LogConsole>().SceneObject,
            () =>
            {
                var console = new SceneObject("LogConsole").AddComponent<LogConsole>();
                console.ShowToggleButton = false;
                console.Close();
                return console.SceneObject;
            },
            PlainButton,
        ];

        // Warm up without and with each addition, long enough for the JIT's last tier to replace the frame loop
        // and the additions' code (it halves a frame's time): rounds measured across that change would compare
        // different code, not what an addition costs. Some 0.4 s each: at 10,000 frames (0.15 s) an addition's
        // code was not all there yet and the figures went from 1.03x to 1.14x from run to run.
        const int warmUpFrames = 30_000;
        Frames(backend, world, warmUpFrames);
        foreach (var add in additions)
        {
            var made = add();
            Frames(backend, world, warmUpFrames);
            SceneObject.Destroy(made);
        }

        // A drawn frame is some 15 us: the median of many short rounds, so that a busy machine's hiccups fall out.
        const int rounds = 11;
        var without = new List<double>();
        var with = additions.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < rounds; round++)
        {
            for (int a = 0; a < additions.Length; a++)
            {
                without.Add(DrawnFrames(backend, world));
                var made = additions[a]();
                with[a].Add(DrawnFrames(backend, world));
                if (made.GetComponent<LogConsole>() is { IsOpen: true })
                {
                    throw new InvalidOperationException("the console opened by itself");
                }

                SceneObject.Destroy(made);
            }
        }

        double none = Median(without);
        Report.Figure("frame", "drawn_us_per_frame", none, "us");
        Report.Figure("frame", "drawn_with_closed_console_us_per_frame", Median(with[0]), "us");
        Report.Figure("frame", "closed_console_ratio", Median(with[0]) / none, "x");
        Report.Figure("frame", "closed_console_without_button_ratio", Median(with[1]) / none, "x");
        Report.Figure("frame", "plain_button_ratio", Median(with[2]) / none, "x");
    }

    // A button like the console's: a pixel-sized canvas, a filled rectangle with a button and a three-letter label.
    private static SceneObject PlainButton()
    {
        var root = new SceneObject("ButtonCanvas");
        root.AddComponent<RectTransform>().SetAnchors(Vector2.Zero, Vector2.One);
        root.AddComponent<Canvas>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var button = new SceneObject("Button");
        button.SetParent(root, worldPositionStays: false);
        var rt = button.AddComponent<RectTransform>();
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(6, 6);
        rt.SizeDelta = new Vector2(46, 26);
        button.AddComponent<Image>().Color = new Color(0.25f, 0.29f, 0.36f, 0.95f);
        button.AddComponent<Button>();
        var label = new SceneObject("Label");
        label.SetParent(button, worldPositionStays: false);
        label.AddComponent<RectTransform>().SetAnchors(Vector2.Zero, Vector2.One);
        var text = label.AddComponent<Text>();
        text.Content = "LOG";
        text.FontSize = 15.6f;
        text.RaycastTarget = false;
        return root;
    }

    private static double DrawnFrames(HeadlessBackend backend, World world)
    {
        // Settles what changed since the last round (an addition made or destroyed), then starts on a collected heap.
        Frames(backend, world, 50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        const int frames = 300;
        var sw = Stopwatch.StartNew();
        Frames(backend, world, frames);
        return sw.Elapsed.TotalMilliseconds * 1000 / frames;
    }

    // Frames as the game loop runs them: the backend's frame around the world's step (the headless backend
    // starts each frame's recording afresh, as a window starts each frame's drawing).
    private static void Frames(HeadlessBackend backend, World world, int count)
    {
        for (int i = 0; i < count; i++)
        {
            backend.BeginFrame();
            world.Step(0.02f);
            backend.EndFrame();
        }
    }

    private static void PlainLoop(Spinner[] spinners)
    {
        // The same virtual call the engine makes, with nothing around it.
        for (int i = 0; i < spinners.Length; i++)
        {
            spinners[i].CallUpdate();
        }
    }

    private static double Median(List<double> xs)
    {
        var sorted = xs.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
