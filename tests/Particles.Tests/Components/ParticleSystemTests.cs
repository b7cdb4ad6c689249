/*
 * Runs ParticleSystem components in a real World on a headless backend and checks what they draw
 * and how they play, pause and stop. The constructor opens a 400 by 300 window; a test then builds
 * objects with Add and Burst, advances time with Frames, and reads the recorded draw commands or
 * the component's state. Fixed seeds, sizes and time steps make the expected pixels and counts
 * exact.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.UI;
using Rookery.Particles.Components;
using Rookery.Particles.Curves;
using Rookery.Particles.Emission;

namespace Rookery.Particles.Tests.Components;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly World _world;

    public ParticleSystemTests()
    {
        _backend.Open(new WindowOptions(Width: 400, Height: 300));
        // Has to be on before frames are drawn, since some tests read the Vertices of a command.
        _backend.HeadlessGraphics.RecordVertices = true;
        _world = new World(_backend);
    }

    public void Dispose()
    {
        // The world was built on the backend, so it goes first.
        _world.Dispose();
        _backend.Dispose();
    }

    /// <summary>
    /// Runs n whole frames. With the default step, 50 frames are one second, and the timings in the
    /// tests below are counted that way.
    /// </summary>
    private void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++)
        {
            _backend.BeginFrame();
            _world.Step(dt);
            _backend.EndFrame();
        }
    }

    /// <summary>
    /// Settings for a one-shot that emits exactly count particles at time 0: no rate, no speed,
    /// size 10 and a fixed seed. The particles stay on the emitter and their bounds can be worked
    /// out by hand.
    /// </summary>
    private static EmitterSettings Burst(int count, float life = 10f, Action<EmitterSettings>? change = null)
    {
        var s = new EmitterSettings
        {
            Duration = 1f,
            Looping = false,
            RateOverTime = new MinMaxCurve(0f),
            Bursts = [new Burst(0, count, count)],
            StartLifetime = new MinMaxCurve(life),
            StartSpeed = new MinMaxCurve(0f),
            StartSize = new MinMaxCurve(10f),
            Seed = 1,
        };
        // Applied last, so a test can override any value set above.
        change?.Invoke(s);
        return s;
    }

    /// <summary>
    /// The settings are assigned before the next frame, so the first step already runs with them.
    /// </summary>
    private static ParticleSystem Add(SceneObject o, EmitterSettings s)
    {
        var p = o.AddComponent<ParticleSystem>();
        p.Settings = s;
        return p;
    }

    [Fact]
    public void WithoutACameraParticlesDrawInWindowPixelsWithYUp()
    {
        var o = new SceneObject("Fx");
        o.Transform.LocalPosition = new Vector3(100, 50, 0);
        Add(o, Burst(3));
        Frames(1);
        // Single also requires that the three particles go out in one draw command.
        var quads = _backend.HeadlessGraphics.Commands.Single(c => c.Kind == DrawCommandKind.Quads);
        Assert.Equal(3, quads.QuadCount);

        // A 10-unit particle at (100, 50) y up is the square 95..105 x 245..255 in a 300-pixel-high window.
        Assert.Equal(new RectF(95, 245, 10, 10), quads.Bounds);
    }

    [Fact]
    public void AdditiveEffectsDrawAdditiveAndPutTheModeBack()
    {
        Add(new SceneObject("Glow"), Burst(2, change: s => s.Blend = ParticleBlend.Additive));
        Add(new SceneObject("Smoke"), Burst(2));
        Frames(1);
        // Glow is drawn first, so Smoke shows that the additive mode does not leak into the next
        // system.
        Assert.Equal([BlendMode.Additive, BlendMode.Alpha], _backend.HeadlessGraphics.QuadBlendModes);
        Assert.Equal(BlendMode.Alpha, _backend.HeadlessGraphics.BlendMode);
    }

    [Fact]
    public void WorldSpaceParticlesStayWhenTheEmitterMovesAndLocalOnesFollow()
    {
        var world = new SceneObject("World");
        var local = new SceneObject("Local");
        var w = Add(world, Burst(1, change: s => s.SimulationSpace = SimulationSpace.World));
        var l = Add(local, Burst(1));
        Frames(1);
        world.Transform.LocalPosition = new Vector3(50, 0, 0);
        local.Transform.LocalPosition = new Vector3(50, 0, 0);
        Frames(1);
        var quads = _backend.HeadlessGraphics.Commands.Where(c => c.Kind == DrawCommandKind.Quads).ToArray();
        // Born at x 0 with size 10, its left edge is at -5 and stays there after the emitter has
        // moved.
        Assert.Equal(-5f, quads[0].Bounds.X, 3);
        // The local particle moves along with its emitter: 50 - 5 = 45.
        Assert.Equal(45f, quads[1].Bounds.X, 3);
        // Holds when the two systems have two live particles together.
        Assert.Equal(1, w.ParticleCount + l.ParticleCount - 1);
    }

    [Fact]
    public void InsideAScaledCanvasSizesAndPlacesFollowTheCanvas()
    {
        var canvasObject = new SceneObject("UICanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ConstantScaleFactor = 2f;
        var fx = new SceneObject("Hit");
        fx.AddComponent<RectTransform>();
        fx.SetParent(canvasObject, false);
        Add(fx, Burst(1));
        Frames(2);

        // The canvas centre is the window centre; 10 units at scale 2 are 20 pixels.
        var quads = _backend.HeadlessGraphics.Commands.Last(c => c.Kind == DrawCommandKind.Quads);
        // The centre of the window is (200, 150), and half of 20 pixels is taken off each way.
        Assert.Equal(new RectF(190, 140, 20, 20), quads.Bounds);
    }

    /// <summary>
    /// None is listed too, to check that nothing at all happens for it.
    /// </summary>
    public static TheoryData<StopAction> Actions => new() { StopAction.Disable, StopAction.Destroy, StopAction.Callback, StopAction.None };

    [Theory]
    [MemberData(nameof(Actions))]
    public void TheStopActionRunsWhenTheLastParticleDies(StopAction action)
    {
        var o = new SceneObject("Fx");
        // Emission ends at 0.2 s but the particles live until 0.3 s, so the system has to wait for
        // them.
        var p = Add(o, Burst(3, life: 0.3f, change: s => { s.StopAction = action; s.Duration = 0.2f; }));
        var listener = o.AddComponent<StopListener>();
        Frames(10);
        // Ten frames are 0.2 s: the cycle is over, yet particles are still alive. The next ten
        // reach 0.4 s, past their death.
        Assert.False(p.IsStopped);
        Frames(10);
        // Each line is checked for each action, so an action must also leave out the effects of
        // the others; a destroyed object, for one, still reports ActiveSelf as true.
        Assert.Equal(action == StopAction.Disable, !o.ActiveSelf);
        Assert.Equal(action == StopAction.Destroy, o.IsDestroyed);
        Assert.Equal(action == StopAction.Callback ? 1 : 0, listener.Stops);
    }

    [Fact]
    public void PlayPauseAndStopReachTheSystemsBelowUnlessToldNot()
    {
        var root = new SceneObject("Effect");
        var child = new SceneObject("Sparks");
        child.SetParent(root);
        var grandChild = new SceneObject("Glow");
        grandChild.SetParent(child);
        // One settings object serves all three systems. PlayOnAwake is off so that only the calls
        // below start them.
        var settings = Burst(1, change: s => s.PlayOnAwake = false);
        var a = Add(root, settings);
        var b = Add(child, settings);
        var c = Add(grandChild, settings);
        // Parents come before their children, starting with the system itself.
        Assert.Equal([a, b, c], a.GetSystemsInHierarchy());
        a.Play();
        Assert.True(a.IsPlaying && b.IsPlaying && c.IsPlaying);
        // Only the root pauses; the default, used by Play and Stop here, reaches the whole tree.
        a.Pause(withChildren: false);
        Assert.True(a.IsPaused && b.IsPlaying);
        // Clearing makes the stop immediate, so no frame has to run before the assert.
        a.Stop(clear: true);
        Assert.True(a.IsStopped && b.IsStopped && c.IsStopped);
    }

    [Fact]
    public void UnscaledSystemsIgnoreTheTimeScale()
    {
        // A burst of 0 leaves just the rate: 10 per second over 50 frames of 0.02 s gives 10
        // particles when time runs.
        var scaled = Add(new SceneObject("A"), Burst(0, change: s => { s.Looping = true; s.RateOverTime = new MinMaxCurve(10f); }));
        var unscaled = Add(new SceneObject("B"), Burst(0, change: s => { s.Looping = true; s.RateOverTime = new MinMaxCurve(10f); s.UseUnscaledTime = true; }));
        Time.TimeScale = 0f;
        try
        {
            Frames(50);
        }
        finally
        {
            // TimeScale is static, so a value left at 0 would freeze the tests that follow.
            Time.TimeScale = 1f;
        }

        Assert.Equal(0, scaled.ParticleCount);
        Assert.Equal(10, unscaled.ParticleCount);
    }

    [Fact]
    public void TextureSheetFramesPickTheirTile()
    {
        var o = new SceneObject("Sheet");
        Add(o, Burst(1, life: 1f, change: s =>
        {
            s.SheetTiles = (2, 2);
            // At 0.6 of its life the curve gives 0.6; times 4 tiles that is 2.4, cut down to frame
            // 2.
            s.SheetFrameOverTime = new MinMaxCurve(new ParticleCurve([(0f, 0f), (1f, 1f)]));
        }));
        Frames(30);

        // 0.6 of its life: frame 2 of 4, the bottom-left tile.
        var v = _backend.HeadlessGraphics.Commands.Last(c => c.Kind == DrawCommandKind.Quads).Vertices!;
        // Vertices 0 and 2 are opposite corners, so these two asserts fix the whole tile.
        Assert.Equal(new Vector2(0, 0.5f), v[0].Uv);
        Assert.Equal(new Vector2(0.5f, 1f), v[2].Uv);
    }

    public static TheoryData<string, Action<EmitterSettings>> NeutralOptions => new()
    {
        // Each option below sends the quads through the full path while changing nothing on screen.
        { "size over lifetime of 1", s => s.SizeOverLifetime = new MinMaxCurve(new ParticleCurve([(0f, 1f), (1f, 1f)])) },
        { "colour over lifetime of white", s => s.ColorOverLifetime = new MinMaxGradient(Vector4.One) },
        { "a start rotation range of 0 to 0", s => s.StartRotation = new MinMaxCurve(0f, 0f) },
        { "a rotation over lifetime of 0", s => s.RotationOverLifetime = new MinMaxCurve(0f) },
    };

    [Theory]
    [MemberData(nameof(NeutralOptions))]
    public void PlainUprightQuadsMatchTheFullPath(string option, Action<EmitterSettings> neutral)
    {
        // Draws the same seeded effect with or without one extra option and returns its vertices.
        // Speed, size and colour are random, so an option that disturbed those random values would
        // show up as a difference too.
        Vertex[] Draw(Action<EmitterSettings>? change)
        {
            var o = new SceneObject("Fx");
            o.Transform.LocalPosition = new Vector3(120, 80, 0);
            o.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
            var p = Add(o, Burst(5, change: s =>
            {
                s.StartSpeed = new MinMaxCurve(20f, 60f);
                s.StartSize = new MinMaxCurve(4f, 12f);
                s.StartColor = new MinMaxGradient(new Vector4(1, 0.5f, 0.25f, 1), new Vector4(0.2f, 0.4f, 1, 0.5f));
                s.Shape = new EmitterShape(ShapeType.Circle, 30f);
                change?.Invoke(s);
            }));
            Frames(10);
            var v = _backend.HeadlessGraphics.Commands.Last(c => c.Kind == DrawCommandKind.Quads).Vertices!;
            // Removed, with a frame to take effect, so the next Draw has the scene to itself.
            EngineObject.Destroy(o);
            Frames(1);
            return v;
        }

        var plain = Draw(null);
        var full = Draw(neutral);
        // Five particles of four vertices each; this also keeps the loop from passing on an empty
        // array.
        Assert.Equal(20, plain.Length);
        for (int i = 0; i < plain.Length; i++)
        {
            // Positions get a small tolerance for rounding along the other path, while texture
            // coordinates and colours must match exactly.
            Assert.True(Vector2.Distance(plain[i].Position, full[i].Position) < 1e-3f, $"{option}: vertex {i} at {full[i].Position}, plain {plain[i].Position}");
            Assert.Equal(plain[i].Uv, full[i].Uv);
            Assert.Equal(plain[i].Color, full[i].Color);
        }
    }
}

/// <summary>
/// Counts the stop notifications that reach its object: the stop action test expects one for
/// Callback and none for the other actions.
/// </summary>
public sealed class StopListener : Behaviour
{
    public int Stops { get; private set; }

    public void OnParticleSystemStopped() => Stops++;
}
