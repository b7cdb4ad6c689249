using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Particles.Assets;
using Rookery.Particles.Curves;
using Rookery.Particles.Emission;
using Rookery.Particles.Simulation;

namespace Rookery.Particles.Components;

/// <summary>
/// Plays a particle effect on its object: simulates it each frame (scaled or unscaled time), draws it as tinted,
/// textured quads (inside a UI canvas, through a camera, or in window pixels), and when it has stopped and emptied
/// carries out its stop action. Play, pause, stop, clear and simulate reach the systems below it too unless told not to.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly ConcurrentDictionary<Type, MethodInfo?> StopHandlers = new();
    private static World? _searchedWorld;
    private static long _searchedFrame = -1;
    private static Camera? _searchedCamera;
    private ParticleEffect? _effect;
    private EmitterSettings? _settings;
    private ParticleSimulation? _sim;
    private Vertex[] _vertices = Array.Empty<Vertex>();
    private Camera? _camera;
    private Canvas? _canvas;
    private bool _subscribed;
    private bool _awake;
    private bool _playedOnAwake;

    /// <summary>The effect played; setting it starts over, stopped.</summary>
    public ParticleEffect? Effect
    {
        get => _effect;
        set
        {
            _effect = value;
            _settings = value?.Settings;
            if (_awake)
            {
                Build();
                PlayOnAwakeOnce();
            }
        }
    }

    /// <summary>The settings simulated (from the effect, or given in code).</summary>
    public EmitterSettings? Settings
    {
        get => _settings;
        set
        {
            _settings = value;
            _effect = null;
            if (_awake)
            {
                Build();
                PlayOnAwakeOnce();
            }
        }
    }

    /// <summary>The texture drawn: the effect's unless set here.</summary>
    public ITexture? Texture { get; set; }

    /// <summary>Seed of this system's random numbers (0: the settings' seed, else one from the instance).</summary>
    public uint RandomSeed { get; set; }

    /// <summary>The camera that projects world-drawn particles (null: the first camera found; none: window pixels).</summary>
    public Camera? Camera { get; set; }

    /// <summary>Cycle length in seconds.</summary>
    public float Duration => _settings?.Duration ?? 0f;

    /// <summary>The start delay.</summary>
    public MinMaxCurve StartDelay => _settings?.StartDelay ?? new MinMaxCurve(0f);

    /// <summary>Whether cycles repeat; this system's own switch, starting as the settings say.</summary>
    public bool Looping
    {
        get => _sim?.Looping ?? _settings?.Looping ?? false;
        set
        {
            if (_sim != null)
            {
                _sim.Looping = value;
            }
        }
    }

    /// <summary>What happens once stopped and empty; this system's own setting, starting as the settings say.</summary>
    public StopAction StopAction { get; set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => _sim?.IsPlaying ?? false;

    /// <summary>Paused.</summary>
    public bool IsPaused => _sim?.IsPaused ?? false;

    /// <summary>Neither playing nor paused.</summary>
    public bool IsStopped => _sim?.IsStopped ?? true;

    /// <summary>Still emitting.</summary>
    public bool IsEmitting => _sim?.IsEmitting ?? false;

    /// <summary>Live particles.</summary>
    public int ParticleCount => _sim?.Count ?? 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _sim?.CycleTime ?? 0f;

    /// <summary>The simulation (null before the system has settings).</summary>
    public ParticleSimulation? Simulation => _sim;

    /// <summary>How many quads the last frame drew.</summary>
    public int QuadsDrawn { get; private set; }

    /// <summary>Plays (a paused system continues, a stopped one starts a cycle), with the systems below when <paramref name="withChildren"/>.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static p => p._sim?.Play());

    /// <summary>Pauses in place.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static p => p._sim?.Pause());

    /// <summary>Stops emitting; <paramref name="clear"/> removes the live particles at once.</summary>
    public void Stop(bool withChildren = true, bool clear = false) => ForEach(withChildren, p => p._sim?.Stop(clear));

    /// <summary>Removes the live particles.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static p => p._sim?.Clear());

    /// <summary>Fast-forwards <paramref name="seconds"/> (from a fresh start when <paramref name="restart"/>) and pauses there.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true) => ForEach(withChildren, p =>
    {
        p.UpdateFrame();
        p._sim?.Simulate(seconds, restart);
    });

    /// <summary>Emits particles now.</summary>
    public void Emit(int count)
    {
        UpdateFrame();
        _sim?.Emit(count);
    }

    /// <summary>The systems of this object and every object below it (inactive ones included), parent before children.</summary>
    public List<ParticleSystem> GetSystemsInHierarchy()
    {
        var list = new List<ParticleSystem>();
        Collect(SceneObject, list);
        return list;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _awake = true;
        Build();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            World.Current.Draw += Draw;
            _subscribed = true;
        }

        _canvas = FindCanvas();
        PlayOnAwakeOnce();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_subscribed)
        {
            World.Current.Draw -= Draw;
            _subscribed = false;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var sim = _sim;
        if (sim == null || !sim.IsPlaying)
        {
            return;
        }

        UpdateFrame();
        sim.Step(sim.Settings.UseUnscaledTime ? Rookery.Engine.Time.UnscaledDeltaTime : Rookery.Engine.Time.DeltaTime);
    }

    private static void Collect(SceneObject o, List<ParticleSystem> list)
    {
        if (o.GetComponent<ParticleSystem>() is { IsDestroyed: false } p)
        {
            list.Add(p);
        }

        foreach (var child in o.Children)
        {
            Collect(child, list);
        }
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }

        foreach (var p in GetSystemsInHierarchy())
        {
            action(p);
        }
    }

    private void PlayOnAwakeOnce()
    {
        if (!_playedOnAwake && IsActiveAndEnabled && _settings is { PlayOnAwake: true })
        {
            _playedOnAwake = true;
            UpdateFrame();
            _sim?.Play();
        }
    }

    private void Build()
    {
        if (_sim != null)
        {
            _sim.Finished -= OnFinished;
        }

        _sim = null;
        if (_settings == null)
        {
            return;
        }

        uint seed = RandomSeed != 0 ? RandomSeed : _settings.Seed != 0 ? _settings.Seed : (uint)InstanceId * 2654435761u;
        _sim = new ParticleSimulation(_settings, seed);
        _sim.Finished += OnFinished;
        StopAction = _settings.StopAction;
    }

    private void UpdateFrame()
    {
        if (_sim == null)
        {
            return;
        }

        if (_sim.Settings.SimulationSpace == SimulationSpace.World)
        {
            _sim.SetEmitterFrame(Transform.LocalToWorldMatrix, Transform.LossyScale.X);
        }
        else
        {
            _sim.SetEmitterFrame(Matrix4x4.Identity, 1f);
        }
    }

    private void OnFinished()
    {
        switch (StopAction)
        {
            case StopAction.Disable:
                SceneObject.SetActive(false);
                break;
            case StopAction.Destroy:
                Destroy(SceneObject);
                break;
            case StopAction.Callback:
                foreach (var c in SceneObject.Components.ToArray())
                {
                    var m = StopHandlers.GetOrAdd(c.GetType(), static t => t.GetMethod("OnParticleSystemStopped", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
                    if (m != null && !c.IsDestroyed)
                    {
                        try
                        {
                            m.Invoke(c, null);
                        }
                        catch (TargetInvocationException e) when (e.InnerException != null)
                        {
                            Log.Exception(e.InnerException);
                        }
                    }
                }

                break;
        }
    }

    private Canvas? FindCanvas()
    {
        for (var o = SceneObject; o != null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } c)
            {
                return c;
            }
        }

        return null;
    }

    private Camera? FindCamera()
    {
        if (Camera is { IsDestroyed: false } given)
        {
            return given;
        }

        if (_camera is { IsDestroyed: false })
        {
            return _camera;
        }

        // One search per frame serves every system (it runs every frame while the world has no camera), with index
        // loops that box no enumerators.
        var world = World.Current;
        long frame = world.Clock.FrameCount;
        if (ReferenceEquals(_searchedWorld, world) && _searchedFrame == frame)
        {
            return _camera = _searchedCamera;
        }

        _searchedWorld = world;
        _searchedFrame = frame;
        _searchedCamera = null;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (Find(roots[i]) is { } c)
            {
                _searchedCamera = c;
                break;
            }
        }

        return _camera = _searchedCamera;

        static Camera? Find(SceneObject o)
        {
            if (o.ActiveInHierarchy && o.GetComponent<Camera>() is { IsDestroyed: false } c)
            {
                return c;
            }

            var children = o.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (Find(children[i]) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
    }

    private void Draw(IGraphics graphics)
    {
        QuadsDrawn = 0;
        var sim = _sim;
        if (sim == null || sim.Count == 0 || !IsActiveAndEnabled || World.Current.Backend is not { } backend)
        {
            return;
        }

        // Looked up each frame: a template may be placed under a canvas after the system woke.
        _canvas = FindCanvas();

        // Simulation space to window pixels (y down). UI overlay canvases and camera-less objects live in window
        // pixels with y up; everything else goes through a camera.
        var settings = sim.Settings;
        bool local = settings.SimulationSpace == SimulationSpace.Local;
        var toWorld = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        float height = backend.Height;
        var camera = _canvas != null ? _canvas.EventCamera : FindCamera();
        Matrix4x4 toScreen = camera?.WorldToScreenMatrix ?? Matrix4x4.Identity;
        var m = toWorld * toScreen;
        float sizeScale = local ? Transform.LossyScale.X : 1f;
        if (camera != null)
        {
            // Pixels per world unit at the emitter, so sizes follow the projection.
            var origin = Transform.Position;
            var a = Project(Vector4.Transform(new Vector4(origin, 1), toScreen));
            var b = Project(Vector4.Transform(new Vector4(origin + Vector3.UnitX, 1), toScreen));
            sizeScale *= Vector2.Distance(a, b);
        }

        BuildQuads(sim, m, height, sizeScale);
        QuadsDrawn = sim.Count;
        var texture = Texture ?? _effect?.Texture;
        var blend = graphics as IBlendModes;
        bool additive = settings.Blend == ParticleBlend.Additive && blend != null;
        if (additive)
        {
            blend!.SetBlendMode(BlendMode.Additive);
        }

        graphics.DrawQuads(texture, _vertices.AsSpan(0, sim.Count * 4));
        if (additive)
        {
            blend!.SetBlendMode(BlendMode.Alpha);
        }
    }

    private static Vector2 Project(Vector4 p) => MathF.Abs(p.W) > 1e-9f ? new Vector2(p.X / p.W, p.Y / p.W) : new Vector2(p.X, p.Y);

    private void BuildQuads(ParticleSimulation sim, in Matrix4x4 m, float height, float sizeScale)
    {
        int n = sim.Count;
        if (_vertices.Length < n * 4)
        {
            _vertices = new Vertex[Math.Max(n * 4, _vertices.Length * 2)];
        }

        var s = sim.Settings;
        var pos = sim.Positions;
        var age = sim.Ages;
        var life = sim.Lifetimes;
        var size = sim.Sizes;
        var rot = sim.Rotations;
        var rnd = sim.Randoms;
        var col = sim.Colors;
        var sizeOver = s.SizeOverLifetime;
        var colorOver = s.ColorOverLifetime;
        var frameOver = s.SheetFrameOverTime;
        var (tilesX, tilesY) = s.SheetTiles;
        int frames = tilesX * tilesY;
        bool sheet = frames > 1;
        bool needsLife = sizeOver != null || colorOver != null || (sheet && frameOver != null);
        float du = 1f / tilesX, dv = 1f / tilesY;
        float halfScale = sizeScale * 0.5f;

        // Without a perspective camera the mapping is affine: no homogeneous divide per particle, and only the two
        // screen coordinates are worked out.
        bool affine = m.M14 == 0 && m.M24 == 0 && m.M34 == 0 && m.M44 == 1;
        float m11 = m.M11, m21 = m.M21, m31 = m.M31, m41 = m.M41;
        float m12 = m.M12, m22 = m.M22, m32 = m.M32, m42 = m.M42;
        var matrix = m;

        // Four vertices a particle, written through a reference: the buffer was sized for n particles above.
        ref Vertex quads = ref MemoryMarshal.GetArrayDataReference(_vertices);
        bool unrotated = s.StartRotation is { Mode: CurveMode.Constant, Min: 0 } && s.RotationOverLifetime == null;
        if (affine && unrotated && !needsLife && !sheet)
        {
            // The common plain effect: upright, whole-texture quads of their start size and colour. A loop with no
            // call in it keeps every value in registers.
            for (int i = 0; i < n; i++)
            {
                var p = pos[i];
                float cx = p.X * m11 + p.Y * m21 + p.Z * m31 + m41;
                float cy = height - (p.X * m12 + p.Y * m22 + p.Z * m32 + m42);
                float half = size[i] * halfScale;
                var c4 = col[i];
                var color = new Color(c4.X, c4.Y, c4.Z, c4.W);
                ref Vertex q = ref Unsafe.Add(ref quads, i * 4);
                q = new Vertex(new Vector2(cx - half, cy - half), new Vector2(0, 0), color);
                Unsafe.Add(ref q, 1) = new Vertex(new Vector2(cx - half, cy + half), new Vector2(0, 1), color);
                Unsafe.Add(ref q, 2) = new Vertex(new Vector2(cx + half, cy + half), new Vector2(1, 1), color);
                Unsafe.Add(ref q, 3) = new Vertex(new Vector2(cx + half, cy - half), new Vector2(1, 0), color);
            }

            return;
        }

        for (int i = 0; i < n; i++)
        {
            var p = pos[i];
            float cx, cy;
            if (affine)
            {
                cx = p.X * m11 + p.Y * m21 + p.Z * m31 + m41;
                cy = height - (p.X * m12 + p.Y * m22 + p.Z * m32 + m42);
            }
            else
            {
                var p4 = Vector4.Transform(new Vector4(p, 1), matrix);
                float w = MathF.Abs(p4.W) > 1e-9f ? p4.W : 1f;
                cx = p4.X / w;
                cy = height - p4.Y / w;
            }

            float t = needsLife ? age[i] / life[i] : 0f;
            float half = size[i] * halfScale;
            if (sizeOver != null)
            {
                half *= sizeOver.Evaluate(t, rnd[i]);
            }

            var c4 = col[i];
            if (colorOver != null)
            {
                c4 *= colorOver.Evaluate(t, rnd[i]);
            }

            var color = new Color(c4.X, c4.Y, c4.Z, c4.W);
            float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
            if (sheet)
            {
                int f;
                if (frameOver != null)
                {
                    float k = frameOver.Evaluate(t, rnd[i]) * s.SheetCycles;
                    f = (int)((k - MathF.Floor(k)) * frames);
                }
                else
                {
                    f = s.SheetRandomStartFrame ? (int)(rnd[i] * frames) : 0;
                }

                f = Math.Clamp(f, 0, frames - 1);
                u0 = f % tilesX * du;
                v0 = f / tilesX * dv;
                u1 = u0 + du;
                v1 = v0 + dv;
            }

            float r = rot[i];
            ref Vertex q = ref Unsafe.Add(ref quads, i * 4);
            if (r == 0)
            {
                q = new Vertex(new Vector2(cx - half, cy - half), new Vector2(u0, v0), color);
                Unsafe.Add(ref q, 1) = new Vertex(new Vector2(cx - half, cy + half), new Vector2(u0, v1), color);
                Unsafe.Add(ref q, 2) = new Vertex(new Vector2(cx + half, cy + half), new Vector2(u1, v1), color);
                Unsafe.Add(ref q, 3) = new Vertex(new Vector2(cx + half, cy - half), new Vector2(u1, v0), color);
            }
            else
            {
                // Degrees clockwise on screen.
                var (sin, cos) = MathF.SinCos(r * (MathF.PI / 180f));
                float ax = half * cos, ay = half * sin;
                q = new Vertex(new Vector2(cx - ax + ay, cy - ay - ax), new Vector2(u0, v0), color);
                Unsafe.Add(ref q, 1) = new Vertex(new Vector2(cx - ax - ay, cy - ay + ax), new Vector2(u0, v1), color);
                Unsafe.Add(ref q, 2) = new Vertex(new Vector2(cx + ax - ay, cy + ay + ax), new Vector2(u1, v1), color);
                Unsafe.Add(ref q, 3) = new Vertex(new Vector2(cx + ax + ay, cy + ay - ax), new Vector2(u1, v0), color);
            }
        }
    }
}
