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
/// frame (to another length: its mesh is rebuilt and rewritten in place, no walk of the tree), when one image moves
/// every frame (laid out again in place), when one image is hidden or shown again every frame (its place in the batch
/// emptied and filled), and when 200 texts change every frame. With a display (the virtual one under Xvfb
/// and Mesa in the test set-up) the same frames run again in the window backend, figures prefixed "window.",
/// so the comparison covers real drawing and not only recording.
/// </summary>
public static class UiBench
{
    private const int Images = 2000;
    private const int Texts = 500;

    // The larger tree, headless only: four times the elements, for how a change's cost grows with the tree.
    private const int Scale = 4;
    private const int Rounds = 7;
    private const int FramesPerRound = 100;
    private const int ManyTexts = 200;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        var headless = new HeadlessBackend();
        RunOn(headless, string.Empty, headless.HeadlessGraphics, Images, Texts);
        var larger = new HeadlessBackend();
        RunOn(larger, $"n{(Images + Texts) * Scale}.", larger.HeadlessGraphics, Images * Scale, Texts * Scale);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            RunOn(new Rookery.Engine.Raylib.RaylibBackend(), "window.", null, Images, Texts);
        }
        else
        {
            Console.WriteLine("ui: no display, the window-backend figures are skipped (run under xvfb-run)");
        }
    }

    private static void RunOn(IBackend backend, string prefix, HeadlessGraphics? recorder, int imageCount, int textCount)
    {
        backend.Open(new WindowOptions(Width: 750, Height: 1334, Resizable: false));
        using var world = new World(backend);
        var canvasObject = new SceneObject("UICanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var rects = new List<(RectF Rect, Color Color)>();
        var strings = new List<(string Text, Vector2 Position)>();
        for (int i = 0; i < imageCount; i++)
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

        var texts = new Text[textCount];
        for (int i = 0; i < textCount; i++)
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

        // Texts built once (the figures are the UI's cost, not string formatting); each pass over the labels gives
        // every one a text of another length than it had, so each change also changes the label's number of quads.
        var longer = Enumerable.Range(0, textCount).Select(i => "Changed text " + i.ToString("D4")).ToArray();
        var shorter = Enumerable.Range(0, textCount).Select(i => "Chg " + i).ToArray();
        int changed = 0;
        string Next(int k) => (k / textCount % 2 == 0 ? longer : shorter)[k % textCount];
        void ChangingFrame()
        {
            texts[changed % textCount].Content = Next(changed);
            changed++;
            UiFrame();
        }

        void ManyChangingFrame()
        {
            for (int i = 0; i < ManyTexts; i++)
            {
                texts[changed % textCount].Content = Next(changed);
                changed++;
            }

            UiFrame();
        }

        var images = canvasObject.Children.Take(imageCount).Select(o => (RectTransform)o.Transform).ToArray();
        int moved = 0;
        void MovingFrame()
        {
            var rt = images[(moved * 37) % imageCount];
            rt.AnchoredPosition += new Vector2((moved & 1) == 0 ? 3 : -3, 0);
            moved++;
            UiFrame();
        }

        // Every other frame hides an image, the frame after shows it again: each frame shows or hides one element.
        int toggled = 0;
        void ShowHideFrame()
        {
            var o = images[(toggled / 2 * 53) % imageCount].SceneObject;
            o.SetActive(toggled % 2 == 1);
            toggled++;
            UiFrame();
        }

        // Warmed up for a while, not for a count of frames: a few hundred frames take milliseconds, less than the
        // runtime waits before it compiles the busy methods again optimised, and a pass measured before that measures
        // the first compilation. An even count of rounds, so that no image is left hidden by the show-or-hide frames.
        var warming = Stopwatch.StartNew();
        for (int i = 0; i < 100 || warming.Elapsed < WarmUp || i % 2 != 0; i++)
        {
            UiFrame();
            DirectFrame();
            ChangingFrame();
            MovingFrame();
            ManyChangingFrame();
            ShowHideFrame();
        }

        var ui = new List<double>();
        var direct = new List<double>();
        var changing = new List<double>();
        var moving = new List<double>();
        var many = new List<double>();
        var showHide = new List<double>();
        int manyWalks = 0, showHideWalks = 0;
        long uiBytes = 0, directBytes = 0;
        int uiCalls = 0, directCalls = 0;
        for (int r = 0; r < Rounds; r++)
        {
            ui.Add(Measure(UiFrame, out long a));
            uiCalls = recorder?.Commands.Count ?? 0;
            direct.Add(Measure(DirectFrame, out long b));
            directCalls = recorder?.Commands.Count ?? 0;
            changing.Add(Measure(ChangingFrame, out _));
            moving.Add(Measure(MovingFrame, out _));
            int walks = canvas.BatchRebuildCount;
            many.Add(Measure(ManyChangingFrame, out _));
            manyWalks += canvas.BatchRebuildCount - walks;
            walks = canvas.BatchRebuildCount;
            showHide.Add(Measure(ShowHideFrame, out _));
            showHideWalks += canvas.BatchRebuildCount - walks;
            uiBytes += a;
            directBytes += b;
        }

        double uiMedian = Median(ui), directMedian = Median(direct), changingMedian = Median(changing);
        Report.Figure("ui", prefix + "steady_frame", uiMedian, "us");
        Report.Figure("ui", prefix + "direct_frame", directMedian, "us");
        Report.Figure("ui", prefix + "steady_vs_direct", uiMedian / directMedian, "x");
        Report.Figure("ui", prefix + "one_text_changing_frame", changingMedian, "us");
        Report.Figure("ui", prefix + "one_text_changing_vs_steady", changingMedian / uiMedian, "x");
        double movingMedian = Median(moving), manyMedian = Median(many);
        Report.Figure("ui", prefix + "one_image_moving_frame", movingMedian, "us");
        Report.Figure("ui", prefix + "one_image_moving_vs_steady", movingMedian / uiMedian, "x");
        Report.Figure("ui", prefix + $"{ManyTexts}_texts_changing_frame", manyMedian, "us");
        Report.Figure("ui", prefix + $"{ManyTexts}_texts_changing_vs_steady", manyMedian / uiMedian, "x");
        // How many of those frames walked the whole tree (the rest were updated in place).
        Report.Figure("ui", prefix + $"{ManyTexts}_texts_changing_walks_per_100_frames", manyWalks * 100.0 / (Rounds * FramesPerRound), "frames");
        Report.Figure("ui", prefix + "one_element_shown_or_hidden_walks_per_100_frames", showHideWalks * 100.0 / (Rounds * FramesPerRound), "frames");
        double showHideMedian = Median(showHide);
        Report.Figure("ui", prefix + "one_element_shown_or_hidden_frame", showHideMedian, "us");
        Report.Figure("ui", prefix + "one_element_shown_or_hidden_vs_steady", showHideMedian / uiMedian, "x");
        if (recorder != null && prefix.Length == 0)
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
