/*
 * Draws scenes through WorldRenderer in the shared raylib window and judges them by colours read
 * back from screenshots. Each test hands its whole body to WindowThread.Run, since the GL context
 * is bound to that thread; a failed assert there is captured and rethrown on the test's own
 * thread. The drawing tests build a World on the shared backend, and Window.Frame clears to
 * Window.Background before the renderer draws, so the main cameras clear nothing. Pixel checks
 * rely on the 320 by 240 window of WindowThread.
 */
using System.Numerics;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.Raylib.Tests;

/// <summary>A perspective board drawn by the world renderer in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class WorldWindowTests(WindowThread window)
{
    [Fact]
    public void A_wider_field_of_view_shows_the_board_smaller_and_grey_units_draw_grey()
    {
        window.Run(backend =>
        {
            using var world = new World(backend);
            var cameraObject = new SceneObject("camera");
            // Seven units up, seven back and pitched by 45 degrees, the view axis meets the ground
            // at the origin, which is the middle of the board.
            cameraObject.Transform.Position = new Vector3(0, 7, -7);
            cameraObject.Transform.EulerAngles = new Vector3(45, 0, 0);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Orthographic = false;
            camera.FieldOfView = 40;
            // Drawn over the frame the test cleared, whose colour tells board from background.
            camera.ClearFlags = CameraClearFlags.Nothing;
            for (int i = 0; i < 64; i++)
            {
                var tile = new SceneObject("tile" + i);
                // Column i % 8 and row i / 8, shifted by 3.5 to centre the board: tile 0 lies at
                // (-3.5, 0, -3.5) and tile 63 at (3.5, 0, 3.5).
                tile.Transform.Position = new Vector3(i % 8 - 3.5f, 0, i / 8 - 3.5f);
                tile.Transform.EulerAngles = new Vector3(90, 0, 0);
                var r = tile.AddComponent<MeshRenderer>();
                bool dark = (i % 8 + i / 8) % 2 == 0;
                r.Material.SetColor("_MainColor", dark ? new Color(0.2f, 0.35f, 0.2f) : new Color(0.75f, 0.75f, 0.6f));
            }

            for (int i = 0; i < 4; i++)
            {
                var unit = new SceneObject("unit" + i);
                // The units stand at x = -3, -1, 1 and 3, so those with i of 2 or more fall in the
                // right half, where the pixel scan looks for grey.
                unit.Transform.Position = new Vector3(i * 2 - 3f, 0.5f, -1);
                var r = unit.AddComponent<MeshRenderer>();
                r.Mesh = "Cube";
                r.SortingOrder = 1;
                if (i >= 2)
                {
                    r.SharedMaterial = Material.GetShared("UI/Grey");
                }

                // All four units get the same red; the last two differ just by their UI/Grey
                // material, so grey pixels show that shader at work. The colour comes after the
                // material is assigned, so that it lands on the one in use.
                r.Material.SetColor("_MainColor", new Color(0.9f, 0.2f, 0.1f));
            }

            var narrow = Window.Frame(backend, g => WorldRenderer.For(world).Draw(g));
            camera.FieldOfView = 70;
            var wide = Window.Frame(backend, g => WorldRenderer.For(world).Draw(g));
            var all = new RectF(0, 0, WindowThread.Width, WindowThread.Height);
            // Going from 40 to 70 degrees takes the half-angle tangent from 0.36 to 0.70, so
            // lengths shrink to about 0.52 and areas to about 0.27. The loose 0.8 leaves room for
            // whatever the narrow view crops.
            Assert.True(wide.Ink(all) < narrow.Ink(all) * 0.8, $"{narrow.Ink(all)} then {wide.Ink(all)} pixels of board");

            // Find the units by colour: red ones on the left half, grey ones (r = g = b) on the right.
            bool red = false, grey = false;
            for (int y = 0; y < WindowThread.Height; y++)
            {
                for (int x = 0; x < WindowThread.Width; x++)
                {
                    var (r, gr, b) = narrow.Rgb(x, y);
                    red |= r > 150 && gr < 80 && b < 80;
                    // The light tiles (191, 191, 153) fail on blue, the dark ones (51, 89, 51) on
                    // brightness and green, and the background (20, 30, 40) on brightness, so none
                    // of them passes for a grey unit.
                    grey |= x > WindowThread.Width / 2 && r > 60 && Math.Abs(r - gr) < 6 && Math.Abs(r - b) < 6 && r < 200;
                }
            }

            Assert.True(red, "no red unit");
            Assert.True(grey, "no grey unit");
        });
    }

    [Fact]
    public void Every_built_in_shader_compiles_in_the_window()
    {
        window.Run(backend =>
        {
            foreach (var shader in new[] { Shader.Grey, Shader.Mask, Shader.RateBlend, Shader.MainColor })
            {
                using var program = backend.Graphics.LoadShader(shader.VertexSource, shader.FragmentSource);
                // A null program means the compile failed, which is why the shaders are loaded on
                // the window thread with its live GL context.
                Assert.True(program != null, $"{shader.Name} does not compile");
            }
        });
    }

    [Fact]
    public void Rate_blends_grey_and_faded_materials_draw_through_their_shaders_and_a_viewport_clears_only_itself()
    {
        window.Run(backend =>
        {
            using var world = new World(backend);
            var red = Solid(backend, 255, 0, 0);
            var blue = Solid(backend, 0, 0, 255);
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.OrthographicSize = 1.2f;   // 100 pixels per unit in a 240 pixel high window
            camera.ClearFlags = CameraClearFlags.Nothing;
            var inset = new SceneObject("inset").AddComponent<Camera>();
            inset.Transform.Position = new Vector3(0, 0, -10);
            inset.OrthographicSize = 1.2f;
            inset.Depth = 1;
            // Fractions of the window with y counted upwards: the inset covers x from 240 to 320
            // and, in screenshot rows counted downwards, y from 0 to 60. The background checks at
            // (235, 5) and (245, 65) sit 5 pixels beyond its edges.
            inset.Rect = new RectF(0.75f, 0.75f, 0.25f, 0.25f);
            inset.ClearFlags = CameraClearFlags.SolidColor;
            inset.BackgroundColor = new Color(0.3f, 0.3f, 0.1f);

            var rates = new[] { 0f, 0.25f, 0.5f, 0.75f, 1f };
            for (int i = 0; i < rates.Length; i++)
            {
                var r = Sprite(red, new Vector3(-1.2f + i * 0.6f, 0.4f, 0), new Material(Shader.RateBlend));
                r.Material.SetNativeTexture("_SecondTex", blue);
                r.Material.SetFloat("_Rate", rates[i]);
            }

            Sprite(red, new Vector3(-0.6f, -0.5f, 0), Material.GetShared("UI/Grey")!);
            var faded = Sprite(red, new Vector3(0.6f, -0.5f, 0), new Material(Shader.MainColor));
            faded.Material.SetColor("_MainColor", new Color(1, 1, 1, 0.5f));

            var shot = Window.Frame(backend, g => WorldRenderer.For(world).Draw(g));
            // Sprite centres: x = 160 + 100 * position, y = 120 - 100 * position (window y down).
            for (int i = 0; i < rates.Length; i++)
            {
                // Rate 0.25 expects red near 191 and blue near 64, each within 6. The sprites are
                // 48 pixels wide and 60 apart, so each sample hits the centre of one sprite.
                var (r, gr, b) = shot.Rgb(40 + i * 60, 80);
                Assert.InRange(r, 255 * (1 - rates[i]) - 6, 255 * (1 - rates[i]) + 6);
                Assert.InRange(b, 255 * rates[i] - 6, 255 * rates[i] + 6);
                Assert.True(gr < 6, $"rate {rates[i]}: green {gr}");
            }

            var (gr0, gg, gb) = shot.Rgb(100, 170);
            // The level may stray by 3 from 76, about 0.3 of the texture's 255, but the three
            // channels must be exactly equal.
            Assert.True(Math.Abs(gr0 - 76) <= 3 && gr0 == gg && gg == gb, $"grey {gr0} {gg} {gb}");
            var background = Window.Rgb(Window.Background);
            var (fr, fg, fb) = shot.Rgb(220, 170);
            // Half opaque red over the background (20, 30, 40) averages to about 137 in red and 15
            // in green.
            Assert.InRange(fr, (255 + background.R) / 2 - 6, (255 + background.R) / 2 + 6);
            Assert.InRange(fg, background.G / 2 - 6, background.G / 2 + 6);

            // The inset: its clear colour inside its quarter, the frame's background just outside, and the scene
            // drawn at a quarter of the size around the inset's centre (280, 30): the blue sprite at x = 1.2 lands
            // at 280 + 25 * 1.2 = 310, y = 30 - 25 * 0.4 = 20.
            Assert.Equal(Window.Rgb(inset.BackgroundColor), shot.Rgb(245, 5));
            Assert.Equal(background, shot.Rgb(235, 5));
            Assert.Equal(background, shot.Rgb(245, 65));
            // At quarter size the sprite is 12 pixels wide, so this point has about 6 pixels of
            // blue on each side.
            var (ir, _, ib) = shot.Rgb(310, 20);
            Assert.True(ib > 200 && ir < 40, $"inset blue sprite: {ir}, {ib}");
        });
    }

    private static SpriteRenderer Sprite(Rookery.Engine.Platform.ITexture texture, Vector3 position, Material material)
    {
        var o = new SceneObject("sprite");
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(3, 3, 1);   // 16 texture pixels → 48 window pixels
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Rookery.Engine.Rendering.Sprite.Create(texture);
        r.SharedMaterial = material;
        return r;
    }

    private static Rookery.Engine.Platform.ITexture Solid(RaylibBackend backend, byte r, byte g, byte b)
    {
        // Four bytes per pixel in RGBA order. Alpha stays at 255, so transparency in a shot comes
        // from the material and not from the texture.
        var pixels = new byte[16 * 16 * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }

        return backend.Graphics.CreateTexture(16, 16, pixels);
    }
}
