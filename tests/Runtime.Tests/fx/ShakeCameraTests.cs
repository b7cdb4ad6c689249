/*
 * Checks how long ShakeCamera shakes, how far it strays and how it restores the camera, by
 * stepping a world by hand in frames of 0.125 s. The constructor places a camera at Rest, adds the
 * component with a seeded random source, runs one step and clears the log lines gathered so far;
 * the tests then call Shake and look at the result frame by frame. The log event is static, so
 * Dispose takes the handler off again.
 */
using System.Globalization;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Runtime.Fx;

namespace Rookery.Runtime.Tests.Fx;

public sealed class ShakeCameraTests : IDisposable
{
    // A step exact in binary, so "up to and including 0.5 s" is four frames, not a rounding accident.
    private const float Dt = 0.125f;
    /// <summary>
    /// No coordinate is zero, so a camera put back at the origin instead of its own place would be
    /// noticed.
    /// </summary>
    private static readonly Vector3 Rest = new(1, 2, -10);
    private readonly World _world = new();
    private readonly List<string> _lines = new();
    private readonly ShakeCamera _shake;

    public ShakeCameraTests()
    {
        Log.MessageReceived += OnLog;
        var camera = new SceneObject("camera");
        camera.Transform.Position = Rest;
        _shake = camera.AddComponent<ShakeCamera>();
        _shake.Random = new Random(7);
        _world.Step(Dt);
        // Lines logged during setup are dropped, so the tests can count lines from zero.
        _lines.Clear();
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _world.Dispose();
    }

    private void OnLog(string message, string stack, LogType type) => _lines.Add(message);

    [Fact]
    public void With_the_defaults_a_shake_lasts_half_a_second_within_the_radius_then_restores_exactly()
    {
        _shake.Shake();
        var seen = new List<Vector3>();
        // Four frames of 0.125 s make exactly 0.5 s, and the fourth must still be shaking; the
        // fifth is the one that restores.
        for (int i = 0; i < 4; i++)
        {
            _world.Step(Dt);
            Assert.True(_shake.IsShaking);
            var p = _shake.Transform.Position;
            seen.Add(p);
            Assert.InRange(Vector3.Distance(p, Rest), 0f, 0.2f + 1e-5f);
            Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"({p.X:F2}, {p.Y:F2}, {p.Z:F2})"), _lines[^1]);
        }

        // Drawn afresh each frame around the rest position.
        Assert.Equal(4, seen.Distinct().Count());
        // One line is logged per shaking frame, and the count stays at 4 below because the
        // restoring frame logs nothing.
        Assert.Equal(4, _lines.Count);
        _world.Step(Dt);
        Assert.False(_shake.IsShaking);
        Assert.Equal(Rest, _shake.Transform.Position);
        Assert.Equal(4, _lines.Count);
    }

    [Fact]
    public void A_shake_during_a_shake_keeps_the_first_rest_position_and_restarts_the_timer()
    {
        _shake.Shake();
        _world.Step(Dt);
        _world.Step(Dt);
        Assert.NotEqual(Rest, _shake.Transform.Position);
        // The camera is off its rest position here, so taking the current position as the new rest
        // would leave it displaced for good.
        _shake.Shake();
        Assert.Equal(Rest, _shake.RestPosition);
        // Two frames have already used 0.25 s. Four more that still shake reach 0.75 s in total,
        // which is possible only if the timer began again.
        for (int i = 0; i < 4; i++)
        {
            _world.Step(Dt);
            Assert.True(_shake.IsShaking);
        }

        _world.Step(Dt);
        Assert.Equal(Rest, _shake.Transform.Position);
    }

    [Fact]
    public void A_zero_shake_time_restores_on_the_first_frame()
    {
        _shake.shakeTime = 0;
        _shake.Shake();
        _world.Step(Dt);
        Assert.False(_shake.IsShaking);
        Assert.Equal(Rest, _shake.Transform.Position);
        // With no time to shake, the first step restores at once and no position is logged.
        Assert.Empty(_lines);
    }

    [Fact]
    public void With_game_time_stopped_the_shake_does_not_run_out()
    {
        _world.Clock.TimeScale = 0;
        _shake.Shake();
        // Twenty frames would be 2.5 s of unscaled time, five times the default duration.
        for (int i = 0; i < 20; i++)
        {
            _world.Step(Dt);
        }

        Assert.True(_shake.IsShaking);
        _world.Clock.TimeScale = 1;
    }

    [Fact]
    public void A_new_amount_takes_effect_on_the_next_frame()
    {
        _shake.shakeAmount = 3;
        _shake.Shake();
        float furthest = 0;
        for (int i = 0; i < 4; i++)
        {
            _world.Step(Dt);
            furthest = MathF.Max(furthest, Vector3.Distance(_shake.Transform.Position, Rest));
        }

        // The lower bound is the default radius, so the test fails if the new amount is ignored.
        Assert.InRange(furthest, 0.2f, 3f + 1e-5f);
    }
}
