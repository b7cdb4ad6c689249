using System.Diagnostics;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Rendering;
using Rookery.Physics;

namespace Rookery.Bench.Worlds;

/// <summary>
/// A battle board seen by a perspective camera: 64 unit sprites with their own materials, 200 background sprites
/// and 20 cubes, drawn by the world renderer per frame, next to handing the same quads in the same calls straight
/// to the graphics (the floor), same run; managed bytes per frame. A still board replays its last build; a second
/// figure moves every unit each frame, so every frame is brought up to date (the moves timed with it). Then 500
/// rigid bodies stepping at 50 Hz.
/// </summary>
public static class WorldBench
{
    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        Draw();
        Physics();
    }

    private static void Draw()
    {
        using var world = new Rookery.Engine.World(new HeadlessBackend { Width = 750, Height = 1334 });
        var texture = new HeadlessTexture(64, 64, new byte[64 * 64 * 4]);
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 9, -9);
        cameraObject.Transform.EulerAngles = new Vector3(45, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60;

        var background = new Material(Shader.Default) { Name = "bg" };
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("bg" + i);
            o.Transform.Position = new Vector3(i % 20 - 10, 0, i / 20 - 2);
            o.Transform.EulerAngles = new Vector3(90, 0, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(texture);
            r.SharedMaterial = background;
            r.SortingOrder = -1;
        }

        var unitMaterial = new Material(Shader.Default) { Name = "unit" };
        for (int i = 0; i < 64; i++)
        {
            var o = new SceneObject("unit" + i);
            o.Transform.Position = new Vector3(i % 8 - 3.5f, 0.5f, i / 8);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(texture);
            r.SharedMaterial = unitMaterial;
            // Each unit its own instance; the two sides show different textures.
            r.Material.SetFloat("_Rate", i < 32 ? 0 : 1);
            r.SortingOrder = i < 32 ? 0 : 1;
        }

        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("cube" + i);
            o.Transform.Position = new Vector3(i % 10 - 4.5f, 0.5f, i < 10 ? -1.5f : 8.5f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = "Cube";
            r.Material.SetColor("_MainColor", new Color(0.6f, 0.5f, 0.4f));
            r.SortingOrder = 2;
        }

        world.Step(0.02f);
        var renderer = WorldRenderer.For(world);
        var graphics = new CountingGraphics();
        renderer.Draw(graphics);
        var batches = graphics.Captured.Select(b => (b.Texture, b.Vertices.ToArray())).ToArray();
        int quads = batches.Sum(b => b.Item2.Length / 4);
        graphics.Capture = false;
        // Measured: the renderer through a graphics that draws nothing (its own cost and bytes), then both paths
        // through the headless backend's graphics, which records each call as a real backend would take it.
        var device = new HeadlessGraphics();

        // Warmed up for a while, not a number of frames: the JIT optimises hot methods only after a delay, and a
        // short warm-up measures whichever side happened to be compiled first.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5)
        {
            renderer.Draw(graphics);
            Floor(graphics, batches);
            device.BeginFrame();
            renderer.Draw(device);
            Floor(device, batches);
            MoveUnits(world, renderer, device);
        }

        const int rounds = 7, framesPerRound = 300;
        var world_ = new List<double>(rounds);
        var floor = new List<double>(rounds);
        var own = new List<double>(rounds);
        long allocated = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < framesPerRound; f++)
            {
                renderer.Draw(graphics);
            }

            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            own.Add(sw.Elapsed.TotalMilliseconds * 1000 / framesPerRound);
            sw.Restart();
            for (int f = 0; f < framesPerRound; f++)
            {
                device.BeginFrame();
                renderer.Draw(device);
            }

            world_.Add(sw.Elapsed.TotalMilliseconds * 1000 / framesPerRound);
            sw.Restart();
            for (int f = 0; f < framesPerRound; f++)
            {
                device.BeginFrame();
                Floor(device, batches);
            }

            floor.Add(sw.Elapsed.TotalMilliseconds * 1000 / framesPerRound);
        }

        // A battle moves its units every frame: each frame then brings the build up to date (projects, sorts, writes)
        // instead of replaying it. Same quads through the same device, against the same floor.
        var units = Units(world);
        var moving = new List<double>(rounds);
        long movingAllocated = 0;
        int builds = renderer.RebuildCount, updates = renderer.UpdateCount;
        // The swing goes on from the warm-up's: the units keep moving between the same two places, whatever number
        // of frames the warm-up took. (Starting it again made the measured frames swing between those places or
        // between the second and one further out, as the warm-up happened to end: two workloads, mirrored units
        // crossing every frame in one and never in the other, and a figure that jumped between them.)
        void Move() => Nudge(units, ref _phase);

        for (int r = 0; r < rounds; r++)
        {
            // Bytes through the graphics that keep nothing (the headless device records each call), time through the device.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < framesPerRound; f++)
            {
                Move();
                renderer.Draw(graphics);
            }

            movingAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Restart();
            for (int f = 0; f < framesPerRound; f++)
            {
                Move();
                device.BeginFrame();
                renderer.Draw(device);
            }

            sw.Stop();
            moving.Add(sw.Elapsed.TotalMilliseconds * 1000 / framesPerRound);
        }

        // Every frame must have brought the passes up to date, by a full build or in place.
        int fullBuilds = renderer.RebuildCount - builds, inPlace = renderer.UpdateCount - updates;
        if (fullBuilds + inPlace != 2 * rounds * framesPerRound)
        {
            throw new InvalidOperationException("the moving board did not rebuild every frame");
        }

        double w = Median(world_), p = Median(floor);
        Report.Figure("world", "renderers", renderer.LastDrawn, "");
        Report.Figure("world", "quads", quads, "");
        Report.Figure("world", "draw_calls", renderer.LastDrawCalls, "");
        Report.Figure("world", "world_renderer_alone_us_per_frame", Median(own), "us");
        Report.Figure("world", "world_renderer_us_per_frame", w, "us");
        Report.Figure("world", "straight_quads_us_per_frame", p, "us");
        Report.Figure("world", "ratio", w / p, "x");
        Report.Figure("world", "world_renderer_bytes_per_frame", allocated / (double)(rounds * framesPerRound), "B");
        Report.Figure("world", "moving_units_us_per_frame", Median(moving), "us");
        Report.Figure("world", "moving_ratio", Median(moving) / p, "x");
        Report.Figure("world", "moving_units_bytes_per_frame", movingAllocated / (double)(rounds * framesPerRound), "B");
        Report.Figure("world", "moving_frames_built_in_place", inPlace, "");
        Report.Figure("world", "moving_frames_built_from_start", fullBuilds, "");
    }

    private static Transform[] Units(Rookery.Engine.World world) =>
        world.FindComponents<SpriteRenderer>().Where(r => r.SceneObject.Name.StartsWith("unit", StringComparison.Ordinal)).Select(r => r.Transform).ToArray();

    // Every unit a thousandth of a unit to the side and back, frame by frame.
    private static void Nudge(Transform[] units, ref float phase)
    {
        phase = phase > 0 ? -0.001f : 0.001f;
        foreach (var t in units)
        {
            var at = t.LocalPosition;
            t.LocalPosition = new Vector3(at.X + phase, at.Y, at.Z);
        }
    }

    // The side the units were last nudged to, shared by the warm-up and the measured frames.
    private static float _phase;

    private static void MoveUnits(Rookery.Engine.World world, WorldRenderer renderer, HeadlessGraphics device)
    {
        Nudge(Units(world), ref _phase);
        device.BeginFrame();
        renderer.Draw(device);
    }

    private static void Floor(IGraphics graphics, (ITexture? Texture, Vertex[] Vertices)[] batches)
    {
        foreach (var (texture, vertices) in batches)
        {
            graphics.DrawQuads(texture, vertices);
        }
    }

    private static void Physics()
    {
        using var world = new Rookery.Engine.World();
        var physics = PhysicsWorld.For(world);
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        for (int i = 0; i < 500; i++)
        {
            var o = new SceneObject("body" + i);
            o.Transform.Position = new Vector3(i % 25 - 12, 1 + i / 25 * 1.1f, (i * 7 % 25) - 12);
            o.AddComponent<SphereCollider>();
            o.AddComponent<Rigidbody>();
        }

        world.Step(0.02f);
        var steps = new List<double>();
        var sw = new Stopwatch();
        for (int r = 0; r < 7; r++)
        {
            sw.Restart();
            for (int s = 0; s < 50; s++)
            {
                physics.Step(0.02f);
            }

            steps.Add(sw.Elapsed.TotalMilliseconds * 1000 / 50);
        }

        Report.Figure("world", "bodies", physics.BodyCount, "");
        Report.Figure("world", "physics_us_per_step_500_bodies", Median(steps), "us");
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Graphics that draw nothing: the cost measured is the caller's, not a device's.</summary>
    private sealed class CountingGraphics : IGraphics
    {
        public bool Capture { get; set; } = true;

        public List<(ITexture? Texture, List<Vertex> Vertices)> Captured { get; } = new();

        public long Quads { get; private set; }

        public void Clear(Color color) { }

        public ITexture? LoadTexture(string path) => null;

        public ITexture? LoadTexture(ReadOnlySpan<byte> png) => null;

        public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new HeadlessTexture(width, height, rgba.ToArray());

        public IFont? LoadFont(string path) => null;

        public void DrawRectangle(RectF rect, Color color) { }

        public void DrawTexture(ITexture texture, RectF source, RectF destination, Color tint) { }

        public void DrawQuads(ITexture? texture, ReadOnlySpan<Vertex> vertices)
        {
            Quads += vertices.Length / 4;
            if (Capture)
            {
                Captured.Add((texture, new List<Vertex>(vertices.ToArray())));
            }
        }

        public void DrawText(IFont font, string text, Vector2 position, float size, Color color) { }

        public void PushClip(RectF rect) { }

        public void PopClip() { }

        public IShaderProgram? LoadShader(string? vertexSource, string fragmentSource) => null;

        public void BeginShader(IShaderProgram shader) { }

        public void EndShader() { }
    }
}
