/*
 * Checks how a Camera maps world points to pixels and back inside its viewport, and which clear
 * commands cameras record. Each test builds its cameras with MakeCamera in the world the
 * constructor made; those about drawing then call Frame and read the headless backend's command
 * list. Screen points and viewports have y up from the bottom left, while recorded clips and
 * bounds have y down from the top left, so expected numbers differ between the two kinds of test.
 * The window is 200 x 100 pixels throughout.
 */
using System.Numerics;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessBackend _backend = new() { Width = 200, Height = 100 };
    /// <summary>
    /// The world has to exist before any SceneObject is made, as objects are created without naming
    /// one. xunit makes a new instance of the class for each case, so no cameras carry over.
    /// </summary>
    private readonly World _world;

    public CameraTests()
    {
        _world = new World(_backend);
        // Without this the recorded commands would lack the vertices that the sky test reads.
        _backend.HeadlessGraphics.RecordVertices = true;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Size 5 is half the height of the orthographic view, so 10 units fill the viewport. A 90
    /// degree view likewise reaches one unit up and down at distance 1, as tan(45) is 1.
    /// </summary>
    private static Camera MakeCamera(bool orthographic, RectF rect, CameraClearFlags flags = CameraClearFlags.Nothing, float depth = 0)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5;
        camera.FieldOfView = 90;
        camera.Rect = rect;
        camera.ClearFlags = flags;
        camera.Depth = depth;
        return camera;
    }

    private IReadOnlyList<DrawCommand> Frame()
    {
        _backend.HeadlessGraphics.BeginFrame();
        _world.Step(0.02f);
        return _backend.HeadlessGraphics.Commands;
    }

    // A 200 x 100 window. The right half as viewport (100 x 100): perspective at 90 degrees has 50 pixels per unit
    // at distance 1 around the viewport's centre (150, 50); orthographic size 5 has 10 pixels per unit.
    public static TheoryData<bool, RectF, Vector3, Vector2> ViewportProjections => new()
    {
        { false, new RectF(0.5f, 0, 0.5f, 1), new Vector3(0, 0, 10), new Vector2(150, 50) },
        { false, new RectF(0.5f, 0, 0.5f, 1), new Vector3(2, -1, 2), new Vector2(200, 25) },
        { true, new RectF(0.5f, 0, 0.5f, 1), new Vector3(-5, 5, 3), new Vector2(100, 100) },
        // The bottom-left quarter (100 x 50): orthographic 5 pixels per unit around (50, 25).
        { true, new RectF(0, 0, 0.5f, 0.5f), new Vector3(4, -2, 1), new Vector2(70, 15) },
        { false, new RectF(0, 0, 0.5f, 0.5f), new Vector3(1, 1, 1), new Vector2(75, 50) },
    };

    [Theory]
    [MemberData(nameof(ViewportProjections))]
    public void A_viewport_centres_and_scales_the_view_and_rays_go_back_through_the_point(bool orthographic, RectF rect, Vector3 world, Vector2 screen)
    {
        var camera = MakeCamera(orthographic, rect);
        var p = camera.WorldToScreenPoint(world);
        // For (2, -1, 2) in the right half, distance 2 leaves 25 pixels per unit: x = 150 + 2 * 25
        // = 200 and y = 50 - 25 = 25.
        Assert.True(Vector2.Distance(screen, new Vector2(p.X, p.Y)) < 1e-3f, p.ToString());
        var ray = camera.ScreenPointToRay(screen);
        // The dot product gives the distance along the ray only if Direction has unit length, so
        // the next assertion checks that too.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.Origin + ray.Direction * along, world) < 1e-3f);

        var v = camera.WorldToViewportPoint(world);
        var pixels = camera.PixelRect;
        // Viewport coordinates run from 0 to 1 within the camera's own rectangle, not the window:
        // screen (200, 25) in the right half is (1, 0.25).
        Assert.Equal((screen.X - pixels.X) / pixels.Width, v.X, 4);
        Assert.Equal((screen.Y - pixels.Y) / pixels.Height, v.Y, 4);
        var again = camera.ViewportPointToRay(new Vector2(v.X, v.Y));
        Assert.True(Vector3.Distance(again.Direction, ray.Direction) < 1e-4f);
    }

    /// <summary>
    /// The edges are cut to the range 0 to 1: a left edge of 0.75 with width 0.5 would end at 1.25,
    /// so 0.25 is left. A negative width becomes 0 and the corner stays where it was.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.25f, 2f, 0.5f, 0f, 0.25f, 1f, 0.5f)]
    [InlineData(0.75f, 0.75f, 0.5f, 0.5f, 0.75f, 0.75f, 0.25f, 0.25f)]
    [InlineData(0.2f, 0.2f, -1f, 0.3f, 0.2f, 0.2f, 0f, 0.3f)]
    public void A_viewport_is_clamped_into_the_window(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var camera = MakeCamera(true, new RectF(x, y, w, h));
        Assert.Equal(new RectF(ex, ey, ew, eh), camera.Rect);
    }

    [Fact]
    public void Each_clear_flag_is_recorded_in_its_viewport_in_camera_depth_order()
    {
        // Window pixels are y down: the top-right quarter is (100, 0, 100, 50).
        var solid = MakeCamera(true, new RectF(0.5f, 0.5f, 0.5f, 0.5f), CameraClearFlags.SolidColor, depth: 1);
        solid.BackgroundColor = new Color(1, 0, 0);
        MakeCamera(true, new RectF(0, 0, 1, 1), CameraClearFlags.Skybox, depth: 0);
        MakeCamera(true, new RectF(0, 0, 0.5f, 1), CameraClearFlags.Depth, depth: 2);
        MakeCamera(true, new RectF(0.5f, 0, 0.5f, 1), CameraClearFlags.Nothing, depth: 3);
        var commands = Frame();

        // Four cameras give three commands, as the Nothing camera records none. The skybox camera
        // was made second but comes first because its depth is lowest.
        Assert.Equal(3, commands.Count);
        var sky = commands[0];
        Assert.Equal(DrawCommandKind.Quads, sky.Kind);
        // A viewport filling the window needs no clip, so the sky has null here where the partial
        // viewports have a rectangle.
        Assert.Null(sky.Clip);
        Assert.Equal(new RectF(0, 0, 200, 100), sky.Bounds);
        var clear = commands[1];
        Assert.Equal(DrawCommandKind.Clear, clear.Kind);
        Assert.Equal(new Color(1, 0, 0), clear.Color);
        Assert.Equal(new RectF(100, 0, 100, 50), clear.Clip);
        Assert.Equal(DrawCommandKind.ClearDepth, commands[2].Kind);
        Assert.Equal(new RectF(0, 0, 100, 100), commands[2].Clip);
    }

    [Theory]
    [InlineData(-40f)]
    [InlineData(0f)]
    [InlineData(60f)]
    public void The_sky_follows_the_elevation_of_the_view(float pitchDown)
    {
        var camera = MakeCamera(false, new RectF(0, 0, 1, 1), CameraClearFlags.Skybox);
        // A positive angle about x looks down. At -40 the 90 degree view spans from 5 degrees
        // below the horizon to 85 above it.
        camera.Transform.EulerAngles = new Vector3(pitchDown, 0, 0);
        var sky = Frame().Single();
        var v = sky.Vertices!;
        // The top edge shows the ray through the top of the view, the bottom edge the ray through its bottom.
        Assert.Equal(Sky.ColorFor(camera.ScreenPointToRay(new Vector2(100, 100)).Direction), v[0].Color);
        // Vertices come in fours, and the third corner of the last quad lies on the bottom edge.
        Assert.Equal(Sky.ColorFor(camera.ScreenPointToRay(new Vector2(100, 0)).Direction), v[^2].Color);
        if (pitchDown > 45)
        {
            // Looking 60 degrees down with a 90 degree view sees nothing above 15 degrees below the horizon.
            Assert.All(v, x => Assert.Equal(Sky.Ground, x.Color));
        }
        else
        {
            // Up the view the sky runs from the horizon (or ground) towards the zenith's blue.
            Assert.True(v[0].Color.B - v[0].Color.R > v[^2].Color.B - v[^2].Color.R, $"{v[0].Color} over {v[^2].Color}");
        }
    }
}
