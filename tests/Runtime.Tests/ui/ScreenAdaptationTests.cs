/*
 * Checks the components that fit the game to the screen: window resolution, camera field of view
 * and a canvas that outlives scene loads. Tests set a headless window size, create the component,
 * step the world and compare sizes, angles and log lines. Much of the resolution behaviour is
 * visible only through the log, so the constructor subscribes before any component exists and
 * `_lines` gathers each message.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Rendering;
using Rookery.Runtime.UI;
using static Rookery.Runtime.UI.AutoResolution;

namespace Rookery.Runtime.Tests.UI;

public sealed class ScreenAdaptationTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly World _world;
    private readonly List<string> _lines = new();

    public ScreenAdaptationTests()
    {
        _world = new World(_backend);
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static: without this it would keep the finished test alive and go on
        // filling its list with messages from other tests.
        Log.MessageReceived -= OnLog;
        _world.Dispose();
    }

    private void OnLog(string message, string stack, LogType type) => _lines.Add(message);

    /// <summary>
    /// The object is inactive while the component is added, so the mode is already set when
    /// activation runs the start-up step.
    /// </summary>
    private AutoResolution MakeAuto(ScreenMatchMode mode)
    {
        var o = new SceneObject("resolution");
        o.SetActive(false);
        var auto = o.AddComponent<AutoResolution>();
        auto.m_ScreenMatchMode = mode;
        o.SetActive(true);
        return auto;
    }

    /// <summary>
    /// The request is the side named by the mode, and the other side follows from the screen's
    /// ratio: 720 wide on 1080 x 2340 gives 720 x 2340 / 1080 = 1560 high. The value 7 names no
    /// handled mode and yields 0 x 0.
    /// </summary>
    public static TheoryData<ScreenMatchMode, int, int, int, int, int> Resolutions => new()
    {
        { ScreenMatchMode.Height, 1080, 2340, 1280, 591, 1280 },  // 0.46153846 x 1280 = 590.77, taken up
        { ScreenMatchMode.Width, 1080, 2340, 720, 720, 1560 },
        { ScreenMatchMode.Width, 750, 1334, 375, 375, 667 },
        { ScreenMatchMode.Height, 1536, 2048, 1024, 768, 1024 },
        { (ScreenMatchMode)7, 1080, 2340, 720, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void A_requested_resolution_keeps_the_start_up_ratio(ScreenMatchMode mode, int screenW, int screenH, int request, int width, int height)
    {
        _backend.SetWindowSize(screenW, screenH);
        var auto = MakeAuto(mode);
        Assert.Contains($"SetResolution Awake:{screenW} {screenH}", _lines);
        Assert.True(auto.SceneObject.SurvivesSceneLoad);

        auto.SetResolution(request);
        Assert.Contains($"SetResolution:{width} {height}", _lines);
        // No size (an unknown mode) leaves the window as it was.
        Assert.Equal(width > 0 ? (width, height) : (screenW, screenH), (_backend.Width, _backend.Height));
        // The closing line is not written by the request itself, only during the steps that
        // follow.
        Assert.DoesNotContain(_lines, l => l.StartsWith("SetResolution End:", StringComparison.Ordinal));
        _world.Step(0.02f);
        _world.Step(0.02f);
        Assert.Contains($"SetResolution End:{_backend.Width} {_backend.Height}", _lines);
    }

    [Fact]
    public void Later_requests_use_the_ratio_measured_at_start_up()
    {
        _backend.SetWindowSize(1080, 2340);
        var auto = MakeAuto(ScreenMatchMode.Height);
        auto.SetResolution(1280);
        // Measured again from the resized window, the ratio would be 591 / 1280 = 0.4617 and the
        // width 1080.4, taken up to 1081. Only the start-up ratio leads back to exactly 1080.
        auto.SetResolution(2340);
        Assert.Equal((1080, 2340), (_backend.Width, _backend.Height));
        Assert.Contains(_lines, l => l.StartsWith("SetResolution Start:591 1280 0.4615", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screen_without_size_waits_for_the_first_frame_with_one()
    {
        _backend.SetWindowSize(0, 0);
        var auto = MakeAuto(ScreenMatchMode.Height);
        Assert.False(auto.HasRate);
        // No ratio can be formed from a height of 0, so the request must leave both the window and
        // the log untouched.
        auto.SetResolution(1280);
        Assert.Equal((0, 0), (_backend.Width, _backend.Height));
        Assert.DoesNotContain(_lines, l => l.StartsWith("SetResolution:", StringComparison.Ordinal));

        _backend.SetWindowSize(1080, 2340);
        _world.Step(0.02f);
        Assert.True(auto.HasRate);
        Assert.Equal(1080f / 2340f, auto.m_ResolutionRate);
    }

    /// <summary>
    /// The height is scaled to a width of 750, truncated and compared with 1334; each unit of
    /// difference is worth 0.0077 degrees. 1625 gives 291 x 0.0077 = 2.2407 more, and 1000 gives
    /// 334 x 0.0077 = 2.5718 less. A start value of -1 means the camera's own angle is used.
    /// </summary>
    public static TheoryData<int, int, float, float> FieldsOfView => new()
    {
        { 1080, 2340, -1, 60 + 2.2407f },   // a = 1625
        { 1536, 2048, -1, 60 - 2.5718f },   // a = 1000
        { 750, 1334, -1, 60 },              // design proportions
        { 1080, 2340, 40, 40 + 2.2407f },   // a value stored by the scene wins over the camera's
        { 1000, 1779, -1, 60 },             // 1779 x 750 / 1000 = 1334.25, truncated
    };

    [Theory]
    [MemberData(nameof(FieldsOfView))]
    public void The_field_of_view_follows_the_screen_height_against_the_design_screen(int width, int height, float start, float expected)
    {
        _backend.SetWindowSize(width, height);
        var o = new SceneObject("camera");
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60;
        // The start value is stored before the first step, since that step already computes the
        // angle.
        o.AddComponent<AdaptFiledView>()._startFieldView = start;
        _world.Step(0.02f);
        Assert.Equal(expected, camera.FieldOfView, 4);

        // Once only: a later resize is not followed.
        _backend.SetWindowSize(1536, 2048);
        _world.Step(0.02f);
        Assert.Equal(expected, camera.FieldOfView, 4);
    }

    [Fact]
    public void The_field_of_view_waits_for_a_screen_with_a_size()
    {
        _backend.SetWindowSize(0, 0);
        var o = new SceneObject("camera");
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60;
        var adapt = o.AddComponent<AdaptFiledView>();
        _world.Step(0.02f);
        // While the screen has no size the component stays unadapted and tries again in a later
        // step, rather than spending its single adaptation.
        Assert.False(adapt.Adapted);
        Assert.Equal(60f, camera.FieldOfView);
        _backend.SetWindowSize(1080, 2340);
        _world.Step(0.02f);
        Assert.Equal(62.2407f, camera.FieldOfView, 4);
    }

    [Fact]
    public void A_top_canvas_outlives_scene_loads()
    {
        var o = new SceneObject("top");
        o.AddComponent<TopCanvas>();
        Assert.True(o.SurvivesSceneLoad);
    }
}
