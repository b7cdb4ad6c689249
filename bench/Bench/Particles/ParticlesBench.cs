/*
 * Compares the frame cost of 50 particle systems with that of a hand-written loop carrying the
 * same load. SystemsWorld and PlainWorld each build a world on its own headless backend and return
 * it with one delegate that runs a frame and one that counts live particles, so Measure can drive
 * both the same way. Measure warms both up, times them in alternating rounds, reads the counts and
 * then disposes the worlds and backends, so a case cannot be used again afterwards. Run turns the
 * results into printed figures.
 */
using System.Diagnostics;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Particles.Components;
using Rookery.Particles.Curves;
using Rookery.Particles.Emission;

namespace Rookery.Bench.Particles;

/// <summary>
/// 50 effects of about 200 live particles each, updated and drawn every frame to the headless backend, against a plain
/// loop that integrates as many particles with the same gravity and submits the same quads, in the same run.
/// </summary>
public static class ParticlesBench
{
    private const string Bench = "particles";
    private const int Effects = 50;
    /// <summary>
    /// Serves both as the emission rate and as the plain loop's array length. With a lifetime of
    /// one second, 200 particles a second settle at 200 alive.
    /// </summary>
    private const int Live = 200;
    private const int Frames = 300;
    private const float Dt = 1f / 60;

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        // Results come back in the order of the cases, so index 0 is the particle systems and
        // index 1 the plain loop.
        var results = Measure([SystemsWorld(), PlainWorld()]);
        var (systemUs, systemBytes, live, _) = results[0];
        var (plainUs, plainBytes, plainLive, _) = results[1];
        Report.Figure(Bench, "live_particles", live, "");
        Report.Figure(Bench, "plain_live_particles", plainLive, "");
        Report.Figure(Bench, "systems_50x200.frame", systemUs, "us");
        Report.Figure(Bench, "plain_loop_50x200.frame", plainUs, "us");
        Report.Figure(Bench, "systems_vs_plain", systemUs / plainUs, "x");
        Report.Figure(Bench, "systems_50x200.bytes_per_frame", systemBytes, "B");
        Report.Figure(Bench, "plain_loop_50x200.bytes_per_frame", plainBytes, "B");

        // The headless backend keeps one record per draw call (the plain loop's bytes are only those); what the
        // systems allocate beyond their records is their own.
        var (systemCalls, plainCalls) = (results[0].Calls, results[1].Calls);
        // If 50 plain draw calls cost 5000 bytes a frame, a record counts as 100 bytes, and 50
        // calls by the systems take 5000 bytes off their total. This assumes that records weigh
        // the same in both cases. Without draw calls the cost is taken as zero, which avoids
        // dividing by zero.
        double perRecord = plainCalls > 0 ? plainBytes / plainCalls : 0;
        Report.Figure(Bench, "systems_50x200.draw_calls_per_frame", systemCalls, "calls");
        Report.Figure(Bench, "plain_loop_50x200.draw_calls_per_frame", plainCalls, "calls");
        Report.Figure(Bench, "systems_50x200.bytes_per_frame_beyond_draw_records", systemBytes - systemCalls * perRecord, "B");
    }

    /// <summary>
    /// PlainWorld and Spawn repeat these values as literals: gravity 20, speed 80, radius 10, half
    /// the size as 4 and a life of 1. A change here must be made there too, or the two cases no
    /// longer carry the same load. MaxParticles is twice the expected 200, which leaves room above
    /// the steady count.
    /// </summary>
    private static EmitterSettings Settings() => new()
    {
        Duration = 1f,
        Looping = true,
        Prewarm = true,
        RateOverTime = new MinMaxCurve(Live),
        StartLifetime = new MinMaxCurve(1f),
        StartSpeed = new MinMaxCurve(80f),
        StartSize = new MinMaxCurve(8f),
        GravityModifier = 20f,
        Shape = new EmitterShape(ShapeType.Circle, 10f),
        MaxParticles = 400,
        Seed = 5,
    };

    private static (World World, HeadlessBackend Backend, Action Frame, Func<int> Live) SystemsWorld()
    {
        var backend = new HeadlessBackend();
        backend.Open(new WindowOptions(Width: 750, Height: 1334));
        var world = new World(backend);
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < Effects; i++)
        {
            var o = new SceneObject("Fx" + i);
            // Lays the effects out ten to a row, using integer division for the row. Effect 23
            // lands at x = 50 + 3 * 65 = 245 and y = 200 + 2 * 200 = 600, and the last one at 635,
            // 1000, inside the 750 by 1334 window.
            o.Transform.LocalPosition = new Vector3(50 + i % 10 * 65, 200 + i / 10 * 200, 0);
            var p = o.AddComponent<ParticleSystem>();
            p.Settings = Settings();
            systems.Add(p);
        }

        return (world, backend, () =>
        {
            backend.BeginFrame();
            world.Step(Dt);
            backend.EndFrame();
        }, () => systems.Sum(s => s.ParticleCount));
    }

    /// <summary>
    /// Adds no objects to its world but still steps it each frame, so the fixed cost of a step is
    /// part of both measurements.
    /// </summary>
    private static (World World, HeadlessBackend Backend, Action Frame, Func<int> Live) PlainWorld()
    {
        var backend = new HeadlessBackend();
        backend.Open(new WindowOptions(Width: 750, Height: 1334));
        var world = new World(backend);
        var g = new Vector3(0, -9.81f * 20f, 0);
        var effects = new (Vector3 Origin, Vector3[] Pos, Vector3[] Vel, float[] Age, Vertex[] Quads)[Effects];
        var random = new Random(5);
        for (int e = 0; e < Effects; e++)
        {
            var origin = new Vector3(50 + e % 10 * 65, 200 + e / 10 * 200, 0);
            var pos = new Vector3[Live];
            var vel = new Vector3[Live];
            var age = new float[Live];
            for (int i = 0; i < Live; i++)
            {
                // Ages spread over the life, as a prewarmed emitter's are.
                age[i] = i / (float)Live;
                // Each particle starts near its origin whatever its age, so the cloud takes its
                // steady shape only after one lifetime, about 60 frames. The warm-up in Measure is
                // far longer than that.
                Spawn(random, origin, ref pos[i], ref vel[i]);
            }

            // Four vertices per particle, allocated once and overwritten each frame, so filling
            // the quads allocates nothing.
            effects[e] = (origin, pos, vel, age, new Vertex[Live * 4]);
        }

        var graphics = backend.Graphics;
        return (world, backend, () =>
        {
            backend.BeginFrame();
            world.Step(Dt);
            float height = backend.Height;
            foreach (var (origin, pos, vel, age, quads) in effects)
            {
                for (int i = 0; i < Live; i++)
                {
                    float a = age[i] + Dt;
                    // An expired particle is replaced in its own slot and moves within the same
                    // frame, which keeps the live count at exactly Live. About 200 / 60, or three
                    // to four, expire per effect and frame.
                    if (a >= 1f)
                    {
                        a = 0;
                        Spawn(random, origin, ref pos[i], ref vel[i]);
                    }

                    age[i] = a;
                    // Velocity is updated before position, so the new velocity already moves the
                    // particle in this frame. One step changes the vertical speed by -196.2 / 60 =
                    // -3.27.
                    vel[i] += g * Dt;
                    pos[i] += vel[i] * Dt;
                    // Flips y from upward world coordinates to downward screen coordinates: y =
                    // 200 in a window 1334 high becomes 1134.
                    float cx = pos[i].X, cy = height - pos[i].Y, half = 4f;
                    var c = Color.White;
                    int o = i * 4;
                    quads[o] = new Vertex(new Vector2(cx - half, cy - half), new Vector2(0, 0), c);
                    quads[o + 1] = new Vertex(new Vector2(cx - half, cy + half), new Vector2(0, 1), c);
                    quads[o + 2] = new Vertex(new Vector2(cx + half, cy + half), new Vector2(1, 1), c);
                    quads[o + 3] = new Vertex(new Vector2(cx + half, cy - half), new Vector2(1, 0), c);
                }

                // One call per effect, carrying 800 vertices, so the plain loop makes 50 calls a
                // frame.
                graphics.DrawQuads(null, quads);
            }

            backend.EndFrame();
        }, () => Effects * Live);
    }

    /// <summary>
    /// The square root spreads the points evenly over the disc: a random 0.25 gives radius 5, and
    /// that inner circle holds a quarter of the area. The same direction serves for the velocity,
    /// so particles fly straight outwards.
    /// </summary>
    private static void Spawn(Random random, Vector3 origin, ref Vector3 pos, ref Vector3 vel)
    {
        float a = random.NextSingle() * MathF.Tau;
        var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        pos = origin + d * 10f * MathF.Sqrt(random.NextSingle());
        vel = d * 80f;
    }

    /// <summary>Median microseconds and bytes per frame in steady state for each case; rounds alternate between the cases.</summary>
    private static (double Micros, double Bytes, int Live, int Calls)[] Measure((World World, HeadlessBackend Backend, Action Frame, Func<int> Live)[] cases)
    {
        var rounds = cases.Select(_ => new List<double>()).ToArray();
        var bytes = new long[cases.Length];
        var sw = new Stopwatch();
        foreach (var c in cases)
        {
            // Warm up until the JIT has settled on optimised code (it compiles in the background, later on a busy machine).
            var warm = Stopwatch.StartNew();
            for (int i = 0; i < 500 || warm.Elapsed.TotalSeconds < 2; i++)
            {
                c.Frame();
            }
        }

        for (int r = 0; r < 9; r++)
        {
            for (int c = 0; c < cases.Length; c++)
            {
                // Counts the calling thread only, so allocations by worker threads would not
                // appear in the figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int i = 0; i < Frames; i++)
                {
                    cases[c].Frame();
                }

                sw.Stop();
                bytes[c] += GC.GetAllocatedBytesForCurrentThread() - before;
                rounds[c].Add(sw.Elapsed.TotalMilliseconds * 1000 / Frames);
            }
        }

        // With nine rounds the median is the sorted entry at index 4, which a single disturbed
        // round barely moves. ToArray matters here: Select is lazy, and without it the live and
        // command counts would be read only after the worlds and backends below were disposed.
        var results = rounds.Select((list, c) =>
        {
            list.Sort();
            return (list[list.Count / 2], bytes[c] / (9.0 * Frames), cases[c].Live(), cases[c].Backend.HeadlessGraphics.Commands.Count);
        }).ToArray();
        foreach (var c in cases)
        {
            // The world goes first because it was built on the backend.
            c.World.Dispose();
            c.Backend.Dispose();
        }

        return results;
    }
}
