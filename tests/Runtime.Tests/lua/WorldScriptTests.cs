using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Physics;
using Rookery.Runtime.Fx;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Tests.LuaHost;

/// <summary>Scripts reach the shake, the material effects and the rigid bodies through the exported names.</summary>
public sealed class WorldScriptTests : IDisposable
{
    private readonly LuaFixture _f = new();
    private readonly LuaManager _host;

    public WorldScriptTests()
    {
        _host = new SceneObject("GameManager").AddComponent<LuaManager>();
        _host.InitStart();
    }

    public void Dispose() => _f.Dispose();

    private object? Eval(string code) => _host.State!.DoString(code)[0];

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
        for (int i = 0; i < 40; i++)
        {
            _f.World.Step(0.02f);
        }

        Assert.Equal("ground", Eval("return landed"));
    }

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
