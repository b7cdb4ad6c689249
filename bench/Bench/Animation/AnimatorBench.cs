/*
 * Compares the cost of animating 200 objects through animator components with a hand-written loop
 * that sets the same properties. Run builds one clip and hands it to two set-up methods, each of
 * which returns a world together with a delegate that advances it by one frame. Measure warms both
 * up, times them in alternating rounds and returns results in the order the cases went in, which
 * is how Run tells them apart. Both delegates step their world, so the ratio compares whole
 * frames, not curve evaluation alone.
 */
using System.Diagnostics;
using System.Numerics;
using Rookery.Animation.Clips;
using Rookery.Animation.Components;
using Rookery.Animation.Control;
using Rookery.Animation.Curves;
using Rookery.Engine;

namespace Rookery.Bench.Animation;

/// <summary>
/// 200 animators, each playing a looping clip of 10 curves (position, rotation and scale channels and a component
/// float), against a plain loop that evaluates the same curves and writes the same properties, in the same run.
/// </summary>
public static class AnimatorBench
{
    private const string Bench = "animator";
    private const int Animators = 200;
    private const int Frames = 300;
    /// <summary>
    /// The order is a contract with PlainWorld, which reads the curves by index: 0 to 2 position, 3
    /// to 5 rotation, 6 to 8 scale. MakeClip appends the Gauge curve after them, as index 9.
    /// </summary>
    private static readonly string[] Channels =
    [
        "localPosition.x", "localPosition.y", "localPosition.z", "localEulerAngles.x", "localEulerAngles.y", "localEulerAngles.z",
        "localScale.x", "localScale.y", "localScale.z",
    ];

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        var clip = MakeClip();
        var results = Measure([AnimatorWorld(clip), PlainWorld(clip)]);
        var (animatorUs, animatorBytes) = results[0];
        var (plainUs, plainBytes) = results[1];
        Report.Figure(Bench, "animators_200.frame", animatorUs, "us");
        Report.Figure(Bench, "plain_loop_200.frame", plainUs, "us");
        Report.Figure(Bench, "animators_vs_plain", animatorUs / plainUs, "x");
        Report.Figure(Bench, "animators_200.bytes_per_frame", animatorBytes, "B");
        Report.Figure(Bench, "plain_loop_200.bytes_per_frame", plainBytes, "B");
    }

    private static AnimationClip MakeClip()
    {
        var curves = new List<FloatCurve>();
        for (int i = 0; i < Channels.Length; i++)
        {
            // Five keys at 0, 0.5, 1, 1.5 and 2 seconds span the clip's whole length. Adding i to
            // the phase gives each channel its own values: at key 1, channel 0 has sin(1) * 10,
            // about 8.4, and channel 1 has sin(2) * 10, about 9.1.
            var keys = Enumerable.Range(0, 5).Select(k => new Keyframe(k * 0.5f, MathF.Sin(k + i) * 10, 0, 0, TangentMode.Smooth)).ToArray();
            curves.Add(new FloatCurve(new CurveBinding(string.Empty, "Transform", Channels[i]), AnimationCurve.WithAutoTangents(keys, keys.Select(_ => false).ToArray())));
        }

        var power = new[] { new Keyframe(0, 0), new Keyframe(1, 5), new Keyframe(2, 0) };
        curves.Add(new FloatCurve(new CurveBinding(string.Empty, "Gauge", "Power"), new AnimationCurve(power)));
        return new AnimationClip("loop", 2f, WrapMode.Loop, curves);
    }

    private static (World World, Action Frame) AnimatorWorld(AnimationClip clip)
    {
        var world = new World();
        var controller = new AnimatorController("bench", [], [new AnimatorLayer("Base", [new AnimatorState("loop", clip)], "loop", [])]);
        for (int i = 0; i < Animators; i++)
        {
            var o = new SceneObject("Unit" + i);
            o.AddComponent<Gauge>();
            var animator = o.AddComponent<Animator>();
            animator.Controller = controller;
            // Starts are spread from 0 to 0.995, so the units do not move in step. The cast
            // matters: integer division would give 0 for every i.
            animator.Play("loop", 0, i / (float)Animators);
        }

        return (world, () => world.Step(1f / 60));
    }

    private static (World World, Action Frame) PlainWorld(AnimationClip clip)
    {
        var world = new World();
        var objects = new List<(Transform T, Gauge G, float Offset)>();
        for (int i = 0; i < Animators; i++)
        {
            var o = new SceneObject("Unit" + i);
            // The same fraction as in AnimatorWorld, turned into seconds: unit 50 gets 0.25 * 2 =
            // 0.5.
            objects.Add((o.Transform, o.AddComponent<Gauge>(), i / (float)Animators * clip.Length));
        }

        // Taken once, outside the delegate, so building the array does not count towards the
        // frames.
        var curves = clip.Curves.Select(c => c.Curve).ToArray();
        double time = 0;
        return (world, () =>
        {
            world.Step(1f / 60);
            time += 1.0 / 60;
            foreach (var (t, g, offset) in objects)
            {
                float ct = clip.Sample(time + offset);
                t.LocalPosition = new Vector3(curves[0].Evaluate(ct), curves[1].Evaluate(ct), curves[2].Evaluate(ct));
                t.LocalEulerAngles = new Vector3(curves[3].Evaluate(ct), curves[4].Evaluate(ct), curves[5].Evaluate(ct));
                t.LocalScale = new Vector3(curves[6].Evaluate(ct), curves[7].Evaluate(ct), curves[8].Evaluate(ct));
                g.Power = curves[9].Evaluate(ct);
            }
        });
    }

    /// <summary>
    /// Median microseconds per frame and bytes allocated per frame in steady state, for each case; rounds of the cases
    /// alternate, so a busy machine slows them alike.
    /// </summary>
    private static (double Micros, double Bytes)[] Measure((World World, Action Frame)[] cases)
    {
        var rounds = cases.Select(_ => new List<double>()).ToArray();
        var bytes = new long[cases.Length];
        var sw = new Stopwatch();
        foreach (var (world, frame) in cases)
        {

            // Warm up until the JIT has settled on optimised code (it compiles in the background, later on a busy machine).
            var warm = Stopwatch.StartNew();
            // Runs until both limits are met: at least 500 frames and at least two seconds.
            for (int i = 0; i < 500 || warm.Elapsed.TotalSeconds < 2; i++)
            {
                frame();
            }
        }

        for (int r = 0; r < 9; r++)
        {
            for (int c = 0; c < cases.Length; c++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int i = 0; i < Frames; i++)
                {
                    cases[c].Frame();
                }

                sw.Stop();
                // Counts this thread's allocations only, summed over the rounds.
                bytes[c] += GC.GetAllocatedBytesForCurrentThread() - before;
                rounds[c].Add(sw.Elapsed.TotalMilliseconds * 1000 / Frames);
            }
        }

        foreach (var (world, _) in cases)
        {
            world.Dispose();
        }

        return rounds.Select((list, c) =>
        {
            // Index 4 of the nine sorted rounds is the median. The bytes are a mean instead, over
            // 9 * 300 = 2,700 frames, so the 9.0 has to follow the round count of the loop above.
            list.Sort();
            return (list[list.Count / 2], bytes[c] / (9.0 * Frames));
        }).ToArray();
    }

    /// <summary>A component with an animated float.</summary>
    public sealed class Gauge : Component
    {
        /// <summary>The animated value.</summary>
        public float Power { get; set; }
    }
}
