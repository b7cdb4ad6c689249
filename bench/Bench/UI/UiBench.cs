using System.Diagnostics;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.UI;

namespace Rookery.Bench.UI;

/// <summary>
/// A canvas of 2,000 images and 500 texts on headless graphics: the per-frame cost of layout and draw
/// submission with nothing changing, next to drawing the same rectangles and strings straight through the
/// backend in the same run (one call per rectangle and string, as a plain game draws them; the UI merges
/// neighbours that share texture, material and clip into few calls); then the cost when one text changes every
/// frame (its mesh is rebuilt and the canvas walks its tree again). With a display (the virtual one under Xvfb
/// and Mesa in the test set-up) the same frames run again in the window backend, figures prefixed "window.",
/// so the comparison covers real drawing and not only recording.
/// </summary>
public static class UiBench
{
    private const int Images = 2000;
    private const int Texts = 500;
    private const int Rounds = 7;
    private const int FramesPerRound = 100;

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        var headless = new HeadlessBackend();
        RunOn(headless, string.Empty, headless.HeadlessGraphics);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            RunOn(new Rookery.Engine.Raylib.RaylibBackend(), "window.", null);
        }
        else
        {
            Console.WriteLine("ui: no display, the window-backend figures are skipped (run under xvfb-run)");
        }
    }

    private static void RunOn(IBackend backend, string prefix, HeadlessGraphics? recorder)
    {
        backend.Open(new WindowOptions(Width: 750, Height: 1334, Resizable: false));
        using var world = new World(backend);
        var canvasObject = new SceneObject("UICanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var rects = new List<(RectF Rect, Color Color)>();
        var strings = new List<(string Text, Vector2 Position)>();
        for (int i = 0; i < Images; i++)
        {
            var o = new SceneObject("img" + i);
            o.SetParent(canvasObject, worldPositionStays: false);
            var rt = o.AddComponent<RectTransform>();
            float x = -360 + (i % 50) * 14.5f, y = 640 - (i / 50) * 16f;
            rt.AnchoredPosition = new Vector2(x, y);
            rt.SizeDelta = new Vector2(12, 12);
            var color = new Color(i % 7 / 7f, i % 5 / 5f, 0.5f);
            o.AddComponent<Image>().Color = color;
            rects.Add((new RectF(375 + x - 6, 667 - y - 6, 12, 12), color));
        }

        var texts = new Text[Texts];
        for (int i = 0; i < Texts; i++)
        {
            var o = new SceneObject("txt" + i);
            o.SetParent(canvasObject, worldPositionStays: false);
            var rt = o.AddComponent<RectTransform>();
            float x = -300 + (i % 5) * 140f, y = -20 - (i / 5) * 6f;
            rt.AnchoredPosition = new Vector2(x, y);
            rt.SizeDelta = new Vector2(140, 20);
            var text = o.AddComponent<Text>();
            text.FontSize = 14;
            text.Content = "Label " + i.ToString("D4");
            texts[i] = text;
            strings.Add((text.Content, new Vector2(375 + x - 70, 667 - y - 10)));
        }

        var font = Fonts.Default ?? throw new InvalidOperationException("the UI benchmark needs a font (fonts-dejavu-core)");
        var graphics = backend.Graphics;
        void UiFrame()
        {
            backend.BeginFrame();
            world.Step(0.02f);
            backend.EndFrame();
        }

        void DirectFrame()
        {
            backend.BeginFrame();
            foreach (var (rect, color) in rects)
            {
                graphics.DrawRectangle(rect, color);
            }

            foreach (var (text, position) in strings)
            {
                graphics.DrawText(font, text, position, 14, Color.White);
            }

            backend.EndFrame();
        }

        int changed = 0;
        void ChangingFrame()
        {
            texts[changed % Texts].Content = "Changed " + (changed % 1000).ToString("D4");
            changed++;
            UiFrame();
        }

        for (int i = 0; i < 100; i++)
        {
            UiFrame();
            DirectFrame();
            ChangingFrame();
        }

        var ui = new List<double>();
        var direct = new List<double>();
        var changing = new List<double>();
        long uiBytes = 0, directBytes = 0;
        int uiCalls = 0, directCalls = 0;
        for (int r = 0; r < Rounds; r++)
        {
            ui.Add(Measure(UiFrame, out long a));
            uiCalls = recorder?.Commands.Count ?? 0;
            direct.Add(Measure(DirectFrame, out long b));
            directCalls = recorder?.Commands.Count ?? 0;
            changing.Add(Measure(ChangingFrame, out _));
            uiBytes += a;
            directBytes += b;
        }

        double uiMedian = Median(ui), directMedian = Median(direct), changingMedian = Median(changing);
        Report.Figure("ui", prefix + "steady_frame", uiMedian, "us");
        Report.Figure("ui", prefix + "direct_frame", directMedian, "us");
        Report.Figure("ui", prefix + "steady_vs_direct", uiMedian / directMedian, "x");
        Report.Figure("ui", prefix + "one_text_changing_frame", changingMedian, "us");
        Report.Figure("ui", prefix + "one_text_changing_vs_steady", changingMedian / uiMedian, "x");
        if (recorder != null)
        {
            // The headless recorder allocates one record per draw call; what the UI allocates beyond its own records is its own.
            double frames = Rounds * FramesPerRound;
            double perRecord = directBytes / frames / directCalls;
            Report.Figure("ui", "steady_extra_bytes_per_frame", uiBytes / frames - uiCalls * perRecord, "B");
            Report.Figure("ui", "draw_calls_per_frame", uiCalls, "calls");
            Report.Figure("ui", "direct_draw_calls_per_frame", directCalls, "calls");
        }

        backend.Dispose();
    }

    private static double Measure(Action frame, out long bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < FramesPerRound; f++)
        {
            frame();
        }

        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return sw.Elapsed.TotalMilliseconds * 1000 / FramesPerRound;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
