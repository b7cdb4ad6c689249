/*
 * Runs short Lua chunks against live engine objects and checks that the C# side changes, and that
 * scripts read back what C# holds. A test builds scene objects, publishes them as Lua globals,
 * runs a chunk through the LuaManager and then asserts on the components or on values fetched with
 * Eval. Time passes only where a test calls World.Step with a fixed step, so results of motion can
 * be computed by hand. Drawing is checked through the commands that the headless graphics backend
 * records, which Frame collects for one step.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Rendering;
using Rookery.Physics;
using Rookery.Runtime.Fx;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Tests.LuaHost;

/// <summary>Scripts reach the shake, the material effects and the rigid bodies through the exported names.</summary>
public sealed class WorldScriptTests : IDisposable
{
    /// <summary>
    /// Handed to the fixture and kept here as well, because Frame reads the recorded draw commands
    /// straight from it.
    /// </summary>
    private readonly HeadlessBackend _backend = new() { Width = 200, Height = 100 };
    private readonly LuaFixture _f;
    private readonly LuaManager _host;

    /// <summary>
    /// Order matters: the fixture is made with the backend before any scene object exists, and
    /// InitStart is called directly so that the tests can use State without stepping a frame first.
    /// </summary>
    public WorldScriptTests()
    {
        _f = new LuaFixture(backend: _backend);
        _backend.HeadlessGraphics.RecordVertices = true;
        _host = new SceneObject("GameManager").AddComponent<LuaManager>();
        _host.InitStart();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Takes the first result of the chunk, so the code has to return a value; a Lua nil arrives as
    /// null, which the Assert.Null checks build on.
    /// </summary>
    private object? Eval(string code) => _host.State!.DoString(code)[0];

    /// <summary>
    /// The values go in through Lua numbers and are read from both sides. 0.25 and 1 are exact in
    /// binary, so converting between float and double loses nothing and no tolerance is needed.
    /// </summary>
    [Fact]
    public void A_script_sets_the_shake_and_starts_it()
    {
        var camera = new SceneObject("camera");
        var shake = camera.AddComponent<ShakeCamera>();
        _host.State!.SetGlobal("camera", camera);
        _host.DoString("local s = camera:GetComponent('ShakeCamera'); s.shakeTime = 0.25; s.shakeAmount = 1; s:Shake()");
        Assert.Equal(0.25f, shake.shakeTime);
        Assert.Equal(1f, shake.shakeAmount);
        Assert.True(shake.IsShaking);
        Assert.Equal(0.25, Convert.ToDouble(Eval("return camera:GetComponent('ShakeCamera').shakeTime")));
    }

    /// <summary>
    /// SetTexture(3) shows up as a _Rate of 2, one less than the number the script passes. The
    /// alpha goes through a different component, GameArray, yet lands in the same renderer's
    /// material.
    /// </summary>
    [Fact]
    public void A_script_changes_textures_and_the_colour_alpha()
    {
        var unit = new SceneObject("unit");
        var renderer = unit.AddComponent<SpriteRenderer>();
        unit.AddComponent<CharactorMaterial>();
        unit.AddComponent<GameArray>();
        _host.State!.SetGlobal("unit", unit);
        _host.DoString("unit:GetComponent('CharactorMaterial'):SetTexture(3); unit:GetComponent('GameArray'):SetColorAlpha(0.5)");
        Assert.Equal(2f, renderer.Material.GetFloat("_Rate"));
        Assert.Equal(0.5f, renderer.Material.GetColor("_MainColor").A);
    }

    // The creation and per-frame steps answer to the engine's names: Awake takes a renderer added after the
    // component was made, Update moves a running change by one frame's time step.
    [Fact]
    public void A_script_runs_a_material_effects_creation_and_frame_steps()
    {
        var unit = new SceneObject("unit");
        var effect = unit.AddComponent<CharactorMaterial>();
        var renderer = unit.AddComponent<SpriteRenderer>();
        effect.Enabled = false; // the frame loop leaves the step to the script
        // Makes 0.1 s the current frame time. No other frame runs before the script, so its own
        // m:Update() works with this step and brings _Rate to 0.2, with the change still under
        // way.
        _f.World.Step(0.1f);
        _host.State!.SetGlobal("unit", unit);
        _host.DoString("local m = unit:GetComponent('CharactorMaterial'); m:Awake(); m:SetTexture(1); m:ChangeTexture(2); m:Update()");
        Assert.Same(renderer.Material, effect.Material);
        Assert.Equal(0.2f, renderer.Material.GetFloat("_Rate"));
        Assert.True(effect.IsChanging);
    }

    /// <summary>
    /// Builds a 4 by 4 opaque image of one colour: 16 pixels of four bytes each. The pixels are
    /// encoded as PNG because the texture is constructed from encoded bytes, and the name lets a
    /// script tell the textures apart.
    /// </summary>
    private static Texture2D Png(string name, byte r, byte g, byte b)
    {
        var rgba = new byte[4 * 4 * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }

        return new Texture2D(name, PngImage.Encode(4, 4, rgba));
    }

    // A script gives a quad's material a texture asset, a blending sprite its second texture, and reads them back;
    // the frame the headless recorder takes draws them; nil takes a texture away again.
    [Fact]
    public void A_script_sets_material_textures_and_the_frame_draws_with_them()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.ClearFlags = CameraClearFlags.Nothing;
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(-2, 0, 1);
        quad.AddComponent<MeshRenderer>();
        var unit = new SceneObject("unit");
        unit.Transform.Position = new Vector3(2, 0, 1);
        var sprite = unit.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(Png("own", 255, 255, 255).Native!);
        // The sprite starts on the shared blend material. The script's use of .Material must give
        // it an instance of its own, which the check on the shared material further down confirms.
        sprite.SharedMaterial = Material.GetShared("RateBlend");
        var red = Png("red", 255, 0, 0);
        var blue = Png("blue", 0, 0, 255);
        _host.State!.SetGlobal("quad", quad);
        _host.State.SetGlobal("unit", unit);
        _host.State.SetGlobal("red", red);
        _host.State.SetGlobal("blue", blue);
        // got, second and none are deliberately globals: the locals end with this chunk, while the
        // Eval calls below run as chunks of their own. none reads a texture that was never set on
        // the quad.
        _host.DoString("""
            local m = quad:GetComponent('MeshRenderer').Material
            m:SetTexture('_MainTex', red)
            local u = unit:GetComponent('SpriteRenderer').Material
            u:SetTexture('_SecondTex', blue)
            u:SetFloat('_Rate', 1)
            got = m:GetTexture('_MainTex')
            second = u:GetTexture('_SecondTex')
            none = m:GetTexture('_SecondTex')
            """);
        Assert.Equal("red", Eval("return got.Name"));
        Assert.Equal(4, Convert.ToInt32(Eval("return got.Width")));
        Assert.Equal("blue", Eval("return second.Name"));
        Assert.Null(Eval("return none"));

        // Exactly two quad commands are expected, the quad's first. With _Rate at 1 the sprite is
        // recorded with its second texture, blue, and not with its own white one.
        var textures = Frame().Select(c => c.Texture).ToList();
        Assert.Equal(new[] { red.Native, blue.Native }, textures);
        // Each renderer's own instance: the shared blend material keeps no second texture.
        Assert.Null(Material.GetShared("RateBlend")!.GetTexture("_SecondTex"));

        _host.DoString("quad:GetComponent('MeshRenderer').Material:SetTexture('_MainTex', nil)");
        Assert.Null(Eval("return quad:GetComponent('MeshRenderer').Material:GetTexture('_MainTex')"));
        // The quad is still drawn after its texture is gone; its command just carries no texture.
        Assert.Null(Frame()[0].Texture);
    }

    /// <summary>
    /// Records one step and returns its quad commands. BeginFrame has to come first so that the
    /// list holds this step alone: the last check looks at index 0 and would otherwise meet the red
    /// quad of the earlier frame. ToList keeps the result apart from later recording.
    /// </summary>
    private List<DrawCommand> Frame()
    {
        _backend.HeadlessGraphics.BeginFrame();
        _f.World.Step(0.02f);
        return _backend.HeadlessGraphics.Commands.Where(c => c.Kind == DrawCommandKind.Quads).ToList();
    }

    /// <summary>
    /// The velocity is already 4 before any step, since VelocityChange acts at once. One step of
    /// 0.02 s then moves the piece by 4 * 0.02 = 0.08, and with gravity off nothing else adds to
    /// it.
    /// </summary>
    [Fact]
    public void A_script_adds_a_rigid_body_lazily_and_pushes_it()
    {
        var piece = new SceneObject("piece");
        _host.State!.SetGlobal("piece", piece);
        _host.DoString("""
            local rb = piece:AddComponent('Rigidbody')
            rb.UseGravity = false
            rb:AddForce(Vector3.New(0, 0, 4), Engine.ForceMode.VelocityChange)
            """);
        var rb = piece.GetComponent<Rigidbody>()!;
        Assert.Equal(new Vector3(0, 0, 4), rb.Velocity);
        _f.World.Step(0.02f);
        Assert.Equal(0.08f, piece.Transform.Position.Z, 4);
    }

    /// <summary>
    /// The ground is one unit thick and centred on the origin, so its top lies at y = 0.5. The
    /// small overlap sphere sits on that surface. The swept sphere of radius 0.5 starts at y = 10
    /// and stops with its centre at y = 1, hence a distance of 9; z = 3 keeps it over the ground
    /// but clear of the ball.
    /// </summary>
    [Fact]
    public void A_script_queries_overlaps_and_sweeps_and_hears_of_a_landing()
    {
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 1.5f, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        _host.State!.SetGlobal("ball", ball);
        _f.World.Step(0.02f);
        _host.DoString("""
            landed = nil
            ball:GetComponent('Collider').OnCollisionEnter:AddListener(function(c) landed = c.SceneObject.Name end)
            local found = Engine.Physics.OverlapSphere(Vector3.New(0, 0.5, 0), 0.1)
            overlap = found[1].SceneObject.Name
            local hit = Engine.Physics.SphereCast(Vector3.New(0, 10, 3), 0.5, Vector3.New(0, -1, 0), 20)
            swept = hit.Distance
            """);
        Assert.Equal("ground", Eval("return overlap"));
        Assert.Equal(9.0, Convert.ToDouble(Eval("return swept")), 1);
        // Gives the ball 40 * 0.02 = 0.8 s to fall. The listener was added while it was still in
        // the air, so the landing is the event it hears.
        for (int i = 0; i < 40; i++)
        {
            _f.World.Step(0.02f);
        }

        Assert.Equal("ground", Eval("return landed"));
    }

    /// <summary>
    /// A left edge of 0.5 with a width of 0.75 would end at 1.25, past the window's right edge at
    /// 1, so the width is cut to 0.5. The script reads the clamped value back too, not the one it
    /// wrote.
    /// </summary>
    [Fact]
    public void A_script_sets_a_cameras_viewport_and_clear_flags()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        _host.State!.SetGlobal("camera", camera);
        _host.DoString("""
            camera.ClearFlags = Engine.Rendering.CameraClearFlags.SolidColor
            camera.Rect = Rect.New(0.5, 0, 0.75, 1)
            camera.Depth = 3
            """);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        Assert.Equal(3f, camera.Depth);
        // Clamped into the window.
        Assert.Equal(new RectF(0.5f, 0, 0.5f, 1), camera.Rect);
        Assert.Equal(0.5, Convert.ToDouble(Eval("return camera.Rect.width")));
    }
}
