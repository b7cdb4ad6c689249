/*
 * Pins down how a clip turns play time into clip time under each wrap mode, how it orders its
 * events, and which lengths its constructor refuses.
 */
using Rookery.Animation.Clips;

namespace Rookery.Animation.Tests.Clips;

public sealed class AnimationClipTests
{
    /// <summary>
    /// Play time, then the expected clip time, for a clip of 2 s. Ping-pong repeats every 4 s, so
    /// 2.5 is on the way back at 4 - 2.5 = 1.5; a looped -0.5 wraps to 1.5. Past the end, Clamp
    /// holds 2 while Once returns to 0.
    /// </summary>
    public static TheoryData<WrapMode, double, float> Wraps => new()
    {
        { WrapMode.Loop, 0.5, 0.5f },
        { WrapMode.Loop, 2.5, 0.5f },
        { WrapMode.Loop, -0.5, 1.5f },
        { WrapMode.PingPong, 1.5, 1.5f },
        { WrapMode.PingPong, 2.5, 1.5f },
        { WrapMode.PingPong, 4.5, 0.5f },
        { WrapMode.Clamp, 3, 2f },
        { WrapMode.Clamp, -1, 0f },
        { WrapMode.Once, 1.5, 1.5f },
        { WrapMode.Once, 2.5, 0f },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void PlayTimeMapsToClipTimeByWrapMode(WrapMode mode, double playTime, float clipTime)
    {
        var clip = new AnimationClip("c", 2f, mode, []);
        Assert.Equal(clipTime, clip.Sample(playTime), 4);
    }

    [Fact]
    public void EventsStayInTimeOrderAndAddingOneRaisesTheVersion()
    {
        var clip = new AnimationClip("c", 1f, WrapMode.Loop, [], events: [new AnimationEvent { Time = 0.5f, FunctionName = "b" }, new AnimationEvent { Time = 0.1f, FunctionName = "a" }]);
        int version = clip.Version;
        // Ties with "b" at 0.5 and must land behind it: equal times keep the order in which they
        // were added.
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "c" });
        Assert.Equal(["a", "b", "c"], clip.Events.Select(e => e.FunctionName));
        Assert.True(clip.Version > version);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ABadLengthIsRefused(float length) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("c", length, WrapMode.Loop, []));
}
