/*
 * Checks components that change materials: effects that move "_Rate" at once or over time, a grey
 * material swapped onto an image, and a texture offset that scrolls. Time passes only through
 * _world.Step in frames of Dt, so the expected values can be worked out by hand. Make and
 * MakeScroll set up an object while it is inactive and then activate it, so the effect finds its
 * renderer and fields in place. The scroll tests also depend on the static
 * UVOffsetAnimation.Random, which is set before the object is built.
 */
using System.Globalization;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Runtime.Fx;

namespace Rookery.Runtime.Tests.Fx;

public sealed class MaterialEffectTests : IDisposable
{
    // Exact in binary: at the default speed of 2 a frame moves "_Rate" by 0.25.
    private const float Dt = 0.125f;
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Makes a new material on each call, so no "_Rate" carries over from one test to the next.
    /// </summary>
    private static Material Shared() => new(Shader.Default) { Name = "board" };

    /// <summary>
    /// Runs one frame after activation, so a script begins on an object that is already running.
    /// The returned material is the renderer's own instance, the one the effect writes to, and not
    /// the material assigned as SharedMaterial.
    /// </summary>
    private (TextureRateMaterial Effect, Material Material) Make(bool background)
    {
        var o = new SceneObject("unit");
        o.SetActive(false);
        o.AddComponent<SpriteRenderer>().SharedMaterial = Shared();
        TextureRateMaterial effect = background ? o.AddComponent<GameBgMaterial>() : o.AddComponent<CharactorMaterial>();
        o.SetActive(true);
        _world.Step(Dt);
        return (effect, o.GetComponent<SpriteRenderer>()!.Material);
    }

    // A script of steps: "cN" ChangeTexture(N), "sN" SetTexture(N), "fN" N frames, "=V" the value "_Rate" shows,
    // "stop"/"go" game time off and on.
    public static TheoryData<string, bool> Scripts()
    {
        var data = new TheoryData<string, bool>();
        // Texture N stands for rate N - 1, so "c3" aims at 2 and needs 2 / 0.25 = 8 frames. In the
        // third script "c1" at rate 1 jumps to 2 first, so one frame shows 1.75 and seven more
        // reach 0. In the fourth, "s3" shows 2, yet "c3" then starts from 0, the target SetTexture
        // left alone, and one frame shows 0.25.
        string[] scripts =
        {
            "c1 =0 f2 =0",                              // the current target: at once
            "c3 f1 =0.25 f3 =1 f4 =2 f2 =2",            // 0 -> 2 over 1 s, then still
            "c3 f4 =1 c1 f1 =1.75 f7 =0 f1 =0",         // back to the previous target's value, then down
            "s3 =2 c3 f1 =0.25 f7 =2",                  // SetTexture leaves the target at 0
            "c3 f2 =0.5 s2 =1 f3 =1",                   // SetTexture ends a running change
            "c3 f1 =0.25 stop f10 =0.25 go f1 =0.5",    // stopped game time holds the change
        };
        foreach (var s in scripts)
        {
            // Each script runs against both effect classes, false for CharactorMaterial and true
            // for GameBgMaterial, because both must give the same rates.
            data.Add(s, false);
            data.Add(s, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_rate_follows_texture_changes(string script, bool background)
    {
        var (effect, material) = Make(background);
        foreach (var step in script.Split(' '))
        {
            switch (step[0])
            {
                case 'c':
                    effect.ChangeTexture(int.Parse(step[1..], CultureInfo.InvariantCulture));
                    break;
                // "stop" shares its first letter with "sN", so the guarded case has to stand
                // before the plain one, which would otherwise take both.
                case 's' when step == "stop":
                    _world.Clock.TimeScale = 0;
                    break;
                case 's':
                    effect.SetTexture(int.Parse(step[1..], CultureInfo.InvariantCulture));
                    break;
                case 'g':
                    _world.Clock.TimeScale = 1;
                    break;
                case 'f':
                    for (int i = int.Parse(step[1..], CultureInfo.InvariantCulture); i > 0; i--)
                    {
                        _world.Step(Dt);
                    }

                    break;
                case '=':
                    Assert.True(Math.Abs(float.Parse(step[1..], CultureInfo.InvariantCulture) - material.GetFloat("_Rate")) < 1e-5f,
                        $"{script}: at {step} the rate is {material.GetFloat("_Rate")}");
                    break;
            }
        }
    }

    [Fact]
    public void Each_renderer_changes_only_its_own_material_instance()
    {
        var shared = Shared();
        // 5 serves as a marker: SetTexture(2) writes 1, so a 5 still found on the shared material
        // and on b shows that the write stayed with a's instance.
        shared.SetFloat("_Rate", 5);
        var a = new SceneObject("a");
        a.AddComponent<SpriteRenderer>().SharedMaterial = shared;
        var b = new SceneObject("b");
        b.AddComponent<SpriteRenderer>().SharedMaterial = shared;
        a.AddComponent<CharactorMaterial>().SetTexture(2);
        a.AddComponent<GameArray>().SetColorAlpha(0.25f);

        var ownA = a.GetComponent<SpriteRenderer>()!.Material;
        Assert.Equal(1f, ownA.GetFloat("_Rate"));
        Assert.Equal(new Color(1, 1, 1, 0.25f), ownA.GetColor("_MainColor"));
        Assert.Equal(5f, shared.GetFloat("_Rate"));
        Assert.False(shared.HasProperty("_MainColor"));
        // Asked before b's Material is read on the next line, so that this access cannot affect
        // the answer.
        Assert.False(b.GetComponent<SpriteRenderer>()!.HasOwnMaterial);
        Assert.Equal(5f, b.GetComponent<SpriteRenderer>()!.Material.GetFloat("_Rate"));
    }

    [Fact]
    public void A_background_drives_its_own_and_its_active_descendants_materials_once_each()
    {
        var bg = new SceneObject("bg");
        bg.SetActive(false);
        var own = bg.AddComponent<MeshRenderer>();
        var child = new SceneObject("layer");
        child.SetParent(bg);
        var childRenderer = child.AddComponent<SpriteRenderer>();
        var hidden = new SceneObject("hidden");
        hidden.SetParent(bg);
        var hiddenRenderer = hidden.AddComponent<SpriteRenderer>();
        hidden.SetActive(false);
        var effect = bg.AddComponent<GameBgMaterial>();
        bg.SetActive(true);

        // The two are bg's own renderer and the active child's; the hidden child was switched off
        // before bg was activated and is left out. The extra Init must not add them again, which
        // would give 4.
        Assert.Equal(2, effect.Materials!.Count);
        effect.Init();
        Assert.Equal(2, effect.Materials!.Count);
        effect.SetTexture(4);
        Assert.Equal(3f, own.Material.GetFloat("_Rate"));
        Assert.Equal(3f, childRenderer.Material.GetFloat("_Rate"));
        Assert.Equal(0f, hiddenRenderer.Material.GetFloat("_Rate"));
    }

    [Fact]
    public void A_character_without_a_renderer_fails_on_first_use()
    {
        var o = new SceneObject("bare");
        var effect = o.AddComponent<CharactorMaterial>();
        // Adding the component without a renderer succeeds; the exception comes only once
        // SetTexture needs a material.
        Assert.Throws<InvalidOperationException>(() => effect.SetTexture(1));
    }

    [Fact]
    public void The_grey_material_is_swapped_in_and_out()
    {
        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent<Canvas>();
        var o = new SceneObject("icon");
        o.SetParent(canvasObject);
        var image = o.AddComponent<Image>();
        var own = Shared();
        image.Material = own;
        var gray = o.AddComponent<UIGrayMaterial>();

        gray.SetGray();
        Assert.Same(own, image.Material);   // no grey material: nothing happens
        var grey = new Material(Shader.Default) { Name = "grey" };
        gray.m_GrayMaterial = grey;
        gray.SetGray();
        Assert.Same(grey, image.Material);
        // Clear has to give back the very instance the image held before the swap, even though an
        // earlier SetGray call ran with no grey material set.
        gray.Clear();
        Assert.Same(own, image.Material);
    }

    /// <summary>
    /// Speeds are in hundredths of a texture per second and are subtracted from the offset: after
    /// one second 2 turns 0.5 into 0.48, and -1 turns it into 0.51. The minimum equals the maximum,
    /// so the drawn speed is known in advance.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2> Speeds => new()
    {
        { new Vector2(2, -1), new Vector2(2, -1), new Vector2(0.5f - 0.02f, 0.5f + 0.01f) },
        { Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void The_texture_scrolls_at_the_chosen_speed_and_comes_back_when_destroyed(Vector2 min, Vector2 max, Vector2 afterOneSecond)
    {
        var (animation, material) = MakeScroll(min, max);
        // Eight frames of 0.125 s make the one second that the expected offset is worked out for.
        for (int i = 0; i < 8; i++)
        {
            _world.Step(Dt);
        }

        Assert.Equal(min, animation.Speed);
        Assert.True(Vector2.Distance(afterOneSecond, material.MainTextureOffset) < 1e-5f, material.MainTextureOffset.ToString());
        EngineObject.Destroy(animation.SceneObject);
        // One frame runs after Destroy before the offset is read; it must then be back at the
        // value MakeScroll set before activation.
        _world.Step(Dt);
        Assert.Equal(new Vector2(0.5f, 0.5f), material.MainTextureOffset);
    }

    [Fact]
    public void A_long_scroll_keeps_the_offset_within_one_texture()
    {
        var (_, material) = MakeScroll(new Vector2(370, -250), new Vector2(370, -250));
        // 400 frames of 0.125 s make 50 s. X moves by 3.7 * 0.125 = 0.4625 per frame and so
        // crosses an edge every two or three frames; checking inside the loop catches an offset
        // that leaves the range only for a moment.
        for (int i = 0; i < 400; i++)
        {
            _world.Step(Dt);
            var o = material.MainTextureOffset;
            Assert.InRange(o.X, 0f, 1f);
            Assert.InRange(o.Y, 0f, 1f);
        }

        // 50 s at 3.7 and -2.5 texture widths per second: the fractional parts of 0.5 - 185 and 0.5 + 125.
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0.5f), material.MainTextureOffset) < 1e-3f, material.MainTextureOffset.ToString());
    }

    [Fact]
    public void A_speed_is_drawn_within_its_bounds_per_axis()
    {
        UVOffsetAnimation.Random = new Random(11);
        for (int i = 0; i < 20; i++)
        {
            // Passing seeded as false keeps the generator set above. Otherwise each round would
            // start again from seed 5 and draw the same speed twenty times.
            var (a, _) = MakeScroll(new Vector2(-1, 3), new Vector2(1, 4), seeded: false);
            Assert.InRange(a.Speed.X, -1f, 1f);
            Assert.InRange(a.Speed.Y, 3f, 4f);
        }
    }

    private (UVOffsetAnimation Animation, Material Material) MakeScroll(Vector2 min, Vector2 max, bool seeded = true)
    {
        if (seeded)
        {
            UVOffsetAnimation.Random = new Random(5);
        }

        var o = new SceneObject("river");
        o.SetActive(false);
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Material.MainTextureOffset = new Vector2(0.5f, 0.5f);
        var animation = o.AddComponent<UVOffsetAnimation>();
        // The bounds go in while the object is inactive, because the speed is drawn from them on
        // activation: callers read Speed without running a frame first.
        animation.m_MinSpeed = min;
        animation.m_MaxSpeed = max;
        o.SetActive(true);
        return (animation, renderer.Material);
    }
}
