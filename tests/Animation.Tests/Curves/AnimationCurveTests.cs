/*
 * Checks how AnimationCurve turns a list of keyframes into values over time. Each test builds a
 * small curve whose right answer can be worked out by hand, calls Evaluate and compares. Between
 * them they cover the segment shapes, the ends, given and automatic tangents, lookup order and key
 * sorting.
 */
using Rookery.Animation.Curves;

namespace Rookery.Animation.Tests.Curves;

public sealed class AnimationCurveTests
{
    public static TheoryData<TangentMode, float, float> Segments => new()
    {
        // Keys (0, 0) and (2, 10): the shape between them follows the left key's mode.
        { TangentMode.Constant, 0f, 0f },
        { TangentMode.Constant, 1.999f, 0f },
        { TangentMode.Linear, 0.5f, 2.5f },
        { TangentMode.Linear, 1.5f, 7.5f },

        // Flat tangents at both ends give the smoothstep curve: 10 * (3s² - 2s³).
        { TangentMode.Smooth, 0.5f, 1.5625f },
        { TangentMode.Smooth, 1f, 5f },
        { TangentMode.Smooth, 1.5f, 8.4375f },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void SegmentShapeFollowsTheLeftKeysMode(TangentMode mode, float time, float expected)
    {
        var curve = new AnimationCurve([new Keyframe(0, 0, 0, 0, mode), new Keyframe(2, 10, 0, 0, mode)]);
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Theory]
    [InlineData(-1f, 3f)]
    [InlineData(0f, 3f)]
    [InlineData(5f, 7f)]
    [InlineData(50f, 7f)]
    public void OutsideTheKeysTheEndValuesHold(float time, float expected)
    {
        // The comparison has no tolerance: at or beyond an end key the curve must return that
        // key's value exactly, with no extrapolation along the 0.8 slope between the keys.
        var curve = new AnimationCurve([new Keyframe(0, 3), new Keyframe(5, 7)]);
        Assert.Equal(expected, curve.Evaluate(time));
    }

    [Fact]
    public void SmoothTangentsGivenExplicitlyShapeTheSegment()
    {
        // A slope of 10 at both ends of (0,0)-(1,10) is the straight line.
        var curve = new AnimationCurve([new Keyframe(0, 0, 10, 10, TangentMode.Smooth), new Keyframe(1, 10, 10, 10, TangentMode.Smooth)]);
        Assert.Equal(3f, curve.Evaluate(0.3f), 4);
    }

    [Fact]
    public void AutoTangentsPassThroughTheMiddleKeyWithTheNeighboursSlope()
    {
        var keys = new[] { new Keyframe(0, 0, 0, 0, TangentMode.Smooth), new Keyframe(1, 1, 0, 0, TangentMode.Smooth), new Keyframe(2, 2, 0, 0, TangentMode.Smooth) };
        // The middle slope comes from both neighbours: (2 - 0) / (2 - 0) = 1. With slope 0 at the
        // first key, a Hermite segment gives 0.972 - 0.081 = 0.891 at time 0.9, which just clears
        // the lower bound below.
        var curve = AnimationCurve.WithAutoTangents(keys, [false, false, false]);
        Assert.Equal(1f, curve.Keys[1].InTangent);
        Assert.Equal(1f, curve.Evaluate(1f));

        // Slightly above the line before the middle key: the first key is flat.
        Assert.True(curve.Evaluate(0.9f) > 0.89f && curve.Evaluate(0.9f) < 0.95f);
    }

    [Fact]
    public void EvaluationJumpingBackAndForthFindsTheRightSegment()
    {
        var curve = new AnimationCurve(Enumerable.Range(0, 20).Select(i => new Keyframe(i, i * 2)));
        // One curve serves all the times, so no lookup may depend on the one before. The list
        // jumps far ahead and back, stays within segment 3, and lands exactly on the last key (19)
        // and on key 1.
        foreach (var t in new[] { 0.5f, 17.25f, 3.5f, 3.75f, 19f, 1f, 10.5f })
        {
            Assert.Equal(t * 2, curve.Evaluate(t), 4);
        }
    }

    [Fact]
    public void KeysGivenOutOfOrderAreSortedByTime()
    {
        var curve = new AnimationCurve([new Keyframe(2, 20), new Keyframe(0, 0), new Keyframe(1, 10)]);
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        // Halfway between the sorted keys (1, 10) and (2, 20), hence 15.
        Assert.Equal(15f, curve.Evaluate(1.5f), 4);
    }
}
