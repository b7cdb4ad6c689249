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
                tile.Transform.Position = new Vector3(i % 8 - 3.5f, 0, i / 8 - 3.5f);
                tile.Transform.EulerAngles = new Vector3(90, 0, 0);
                var r = tile.AddComponent<MeshRenderer>();
                bool dark = (i % 8 + i / 8) % 2 == 0;
                r.Material.SetColor("_MainColor", dark ? new Color(0.2f, 0.35f, 0.2f) : new Color(0.75f, 0.75f, 0.6f));
            }

            for (int i = 0; i < 4; i++)
            {
                var unit = new SceneObject("unit" + i);
                unit.Transform.Position = new Vector3(i * 2 - 3f, 0.5f, -1);
                var r = unit.AddComponent<MeshRenderer>();
                r.Mesh = "Cube";
                r.SortingOrder = 1;
                if (i >= 2)
                {
                    r.SharedMaterial = Material.GetShared("UI/Grey");
                }

                r.Material.SetColor("_MainColor", new Color(0.9f, 0.2f, 0.1f));
            }

            var narrow = Window.Frame(backend, g => WorldRenderer.For(world).Draw(g));
            camera.FieldOfView = 70;
            var wide = Window.Frame(backend, g => WorldRenderer.For(world).Draw(g));
            var all = new RectF(0, 0, WindowThread.Width, WindowThread.Height);
            Assert.True(wide.Ink(all) < narrow.Ink(all) * 0.8, $"{narrow.Ink(all)} then {wide.Ink(all)} pixels of board");

            // Find the units by colour: red ones on the left half, grey ones (r = g = b) on the right.
            bool red = false, grey = false;
            for (int y = 0; y < WindowThread.Height; y++)
            {
                for (int x = 0; x < WindowThread.Width; x++)
                {
                    var (r, gr, b) = narrow.Rgb(x, y);
                    red |= r > 150 && gr < 80 && b < 80;
                    grey |= x > WindowThread.Width / 2 && r > 60 && Math.Abs(r - gr) < 6 && Math.Abs(r - b) < 6 && r < 200;
                }
            }

            Assert.True(red, "no red unit");
            Assert.True(grey, "no grey unit");
        });
    }
}
