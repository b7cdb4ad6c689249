using Rookery.Skeleton.Animations;

namespace Rookery.Skeleton.Tests;

public class CurveTests
{
    // Curve, time between keys at 0 s (angle 0) and 1 s (angle 100), expected angle.
    public static TheoryData<Curve, float, float> Samples => new()
    {
        { Curve.Linear, 0.25f, 25 },
        { Curve.Linear, 1f, 100 },
        { Curve.Stepped, 0.99f, 0 },
        { Curve.Stepped, 1f, 100 },
        // Control points on the diagonal make the Bézier a straight line.
        { Curve.Bezier(1 / 3f, 1 / 3f, 2 / 3f, 2 / 3f), 0.3f, 30 },
        // A symmetric ease passes the middle at the middle, and lags at a quarter of the way.
        { Curve.Bezier(0.42f, 0, 0.58f, 1), 0.5f, 50 },
        { Curve.Bezier(0.42f, 0, 0.58f, 1), 0.25f, 12.916f },
        // Ease-out: ahead of linear.
        { Curve.Bezier(0, 0, 0.58f, 1), 0.25f, 37.814f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void TimelineInterpolatesByItsCurve(Curve curve, float time, float expected)
    {
        var bone = new BoneData(0, "b", null);
        var data = new SkeletonData("t", [bone], [], [], [], []);
        var skeleton = new Skeleton(data);
        var timeline = new RotateTimeline(0, [0, 1], [0, 100], [curve, Curve.Linear]);
        timeline.Apply(skeleton, -1, time, null, 1);
        Assert.True(MathF.Abs(skeleton.Bones[0].Rotation - expected) < 0.05f, $"expected {expected}, got {skeleton.Bones[0].Rotation}");
    }

    // Control points: an ease, a vertical start, a vertical end, an overshoot, and control times on the ends.
    [Theory]
    [InlineData(0.42f, 0f, 0.58f, 1f)]
    [InlineData(0f, 1f, 0.2f, 1f)]
    [InlineData(0.8f, 0f, 1f, 0f)]
    [InlineData(0.3f, -0.6f, 0.7f, 1.6f)]
    [InlineData(0f, 0f, 1f, 1f)]
    public void BezierSamplesStayOnTheExactCurve(float cx1, float cy1, float cx2, float cy2)
    {
        var curve = Curve.Bezier(cx1, cy1, cx2, cy2);
        for (int i = 0; i <= 1000; i++)
        {
            float x = i / 1000f;
            // Reference: bisection on the curve's time coordinate in double precision.
            double lo = 0, hi = 1;
            for (int k = 0; k < 60; k++)
            {
                double t = (lo + hi) / 2, u = 1 - t;
                if (3 * u * u * t * cx1 + 3 * u * t * t * cx2 + t * t * t < x)
                {
                    lo = t;
                }
                else
                {
                    hi = t;
                }
            }

            double tt = (lo + hi) / 2, uu = 1 - tt;
            double expected = 3 * uu * uu * tt * cy1 + 3 * uu * tt * tt * cy2 + tt * tt * tt;
            Assert.True(Math.Abs(curve.Apply(x) - expected) < 5e-4, $"at {x}: {curve.Apply(x)} against {expected}");
        }
    }

    // The key a player found last frame, a time, in any order: stale, ahead, behind, past the end or out of range.
    [Theory]
    [InlineData(0, 0.25f)]
    [InlineData(0, 0.75f)]
    [InlineData(0, 1.5f)]
    [InlineData(1, 0.5f)]
    [InlineData(1, 1.99f)]
    [InlineData(2, 0.1f)]
    [InlineData(3, 0.6f)]
    [InlineData(3, 2.5f)]
    [InlineData(3, -1f)]
    [InlineData(99, 1.2f)]
    [InlineData(-5, 0.3f)]
    public void AKeyHintNeverChangesTheSample(int hint, float time)
    {
        var data = new SkeletonData("t", [new BoneData(0, "b", null)], [], [], [], []);
        var timeline = new RotateTimeline(0, [0, 0.5f, 1, 2], [0, 50, 10, 90], [Curve.Linear, Curve.Bezier(0.42f, 0, 0.58f, 1), Curve.Stepped, Curve.Linear]);
        var plain = new Skeleton(data);
        timeline.Apply(plain, -1, time, null, 1);
        var hinted = new Skeleton(data);
        timeline.Apply(hinted, -1, time, null, 1, ref hint);
        Assert.Equal(plain.Bones[0].Rotation, hinted.Bones[0].Rotation);
        Assert.InRange(hint, 0, 3);
    }

    // Frame times in the order a player meets them: forward steps, backward steps, every table entry of the
    // curves and the fractions between, jumps across and past keys,
    // times exactly on keys and one float either side, the ends of the float line, and NaN.
    public static TheoryData<string, bool, float[]> CursorRuns => new()
    {
        { "forward", false, Enumerable.Range(0, 80).Select(i => i / 60f).ToArray() },
        { "backward", false, Enumerable.Range(0, 80).Select(i => 1.3f - i / 60f).ToArray() },
        { "dense", false, Enumerable.Range(0, 4500).Select(i => i / 4096f).ToArray() },
        { "looping", true, Enumerable.Range(0, 200).Select(i => i * 0.023f).ToArray() },
        { "jumps", false, [0.9f, 0.1f, 0.3f, 1.5f, 0.26f, -2f, 0.7f, 0.2f, 0.45f, 0.05f] },
        { "on keys", false, [0f, 0.1f, 0.25f, 0.4f, 0.5f, 0.6f, 0.8f, 1f, 0.25f, 0f] },
        { "beside keys", false, [MathF.BitDecrement(0.25f), 0.25f, MathF.BitIncrement(0.25f), MathF.BitDecrement(0.5f), 0.5f, MathF.BitIncrement(1f), MathF.BitDecrement(0f), -0f] },
        { "ends and NaN", false, [float.NegativeInfinity, 0.3f, float.NaN, 0.3f, float.PositiveInfinity, float.NaN, 0.6f, float.MaxValue, -float.MaxValue] },
    };

    [Theory]
    [MemberData(nameof(CursorRuns))]
    public void ACursorKeptBetweenFramesSamplesAsAFreshSearch(string run, bool loop, float[] times)
    {
        var bones = Enumerable.Range(0, 4).Select(i => new BoneData(i, "b" + i, null) { X = i, Rotation = 10 * i, ScaleX = 1.5f, ShearY = 3 }).ToArray();
        var data = new SkeletonData("t", bones, [], [], [], []);
        var ease = Curve.Bezier(0.3f, 0, 0.7f, 1);
        // Every curve kind: eases, a vertical start (solved, not read from the table), a Bézier retyped as stepped
        // (its table still rules), keys on the same time, a single key and no keys.
        var animation = new Animation("all", new Timeline[]
        {
            new RotateTimeline(0, [0, 0.25f, 0.25f, 0.5f, 1], [0, 40, -170, 170, 0], [ease, Curve.Linear, Curve.Stepped, Curve.Bezier(0, 1, 0.2f, 1), Curve.Linear]),
            new TranslateTimeline(1, [0.1f, 0.6f], [1, -2, 5, 7], [Curve.Bezier(0.8f, 0, 1, 0), Curve.Linear]),
            new ScaleTimeline(2, [0, 0.4f, 0.8f], [1, 1, 2, 0.5f, -1, 3], [Curve.Stepped, ease with { Type = CurveType.Stepped }, Curve.Linear]),
            new ShearTimeline(3, [0.5f], [12, -4], [Curve.Linear]),
            new RotateTimeline(3, [], [], []),
            new TranslateTimeline(0, [0, 1], [0, 0, 30, -30], [Curve.Bezier(0.1f, -0.6f, 0.9f, 1.6f), Curve.Linear]),
        }, 1.1f);
        var plain = new Skeleton(data);
        var cursored = new Skeleton(data);
        var cursors = new KeyCursor[animation.Timelines.Length];
        float last = -1;
        foreach (float time in times)
        {
            // Alpha below 1 carries each frame's result into the next, so any difference would grow.
            animation.Apply(plain, last, time, loop, null, 0.7f);
            animation.Apply(cursored, last, time, loop, null, 0.7f, default, cursors);
            for (int b = 0; b < bones.Length; b++)
            {
                var p = plain.Bones[b];
                var c = cursored.Bones[b];
                float[] expected = [p.X, p.Y, p.Rotation, p.ScaleX, p.ScaleY, p.ShearX, p.ShearY];
                float[] actual = [c.X, c.Y, c.Rotation, c.ScaleX, c.ScaleY, c.ShearX, c.ShearY];
                Assert.True(expected.Select(BitConverter.SingleToInt32Bits).SequenceEqual(actual.Select(BitConverter.SingleToInt32Bits)),
                    $"{run}, time {time}, bone {b}: [{string.Join(", ", actual)}] against [{string.Join(", ", expected)}]");
            }

            last = time;
        }
    }

    // Current angle, keyed angle, expected angle half way: a mix turns the short way round, also past whole turns.
    [Theory]
    [InlineData(0f, 90f, 45f)]
    [InlineData(170f, -170f, 180f)]
    [InlineData(-170f, 170f, -180f)]
    [InlineData(0f, 180f, -90f)]
    [InlineData(0f, -180f, -90f)]
    [InlineData(0f, 179.9f, 89.95f)]
    [InlineData(10f, 750f, 20f)]
    [InlineData(0f, -540f, -90f)]
    public void AMixedRotationTurnsTheShortWay(float current, float keyed, float expected)
    {
        var data = new SkeletonData("t", [new BoneData(0, "b", null)], [], [], [], []);
        var skeleton = new Skeleton(data);
        skeleton.Bones[0].Rotation = current;
        new RotateTimeline(0, [0], [keyed], [Curve.Linear]).Apply(skeleton, -1, 0, null, 0.5f);
        Assert.Equal(expected, skeleton.Bones[0].Rotation, 3);
    }

    [Fact]
    public void BeforeTheFirstKeyNothingChanges()
    {
        var data = new SkeletonData("t", [new BoneData(0, "b", null) { X = 3 }], [], [], [], []);
        var skeleton = new Skeleton(data);
        new TranslateTimeline(0, [0.5f, 1], [10, 0, 20, 0], [Curve.Linear, Curve.Linear]).Apply(skeleton, -1, 0.25f, null, 1);
        Assert.Equal(3, skeleton.Bones[0].X);
    }

    [Fact]
    public void PuppetWalkUsesSteppedThenBezierKeys()
    {
        var data = TestSkeletons.Load();
        var skeleton = new Skeleton(data);
        var walk = data.FindAnimation("walk")!;
        var body = skeleton.FindBone("body")!;
        walk.Apply(skeleton, -1, 0.49f, false, null, 1);
        Assert.Equal(0, body.X - body.Data.X);
        walk.Apply(skeleton, -1, 0.75f, false, null, 1);
        // Halfway along a symmetric ease from x 10 back to 0.
        Assert.True(MathF.Abs(body.X - 5) < 0.01f, $"x {body.X}");
    }
}
