/*
 * Tests path shapes by building a TweenPath directly, and path tweens by stepping a TweenManager
 * by hand. In the tween tests no clock is involved: each Update passes 0.02 s, so 50 calls cover
 * the one-second duration. Linear ease keeps progress proportional to the time stepped. The tween
 * reads and writes a captured local, and callbacks collect into lists that are asserted
 * afterwards.
 */
using System.Numerics;
using Rookery.Tweens;

namespace Rookery.Tweens.Tests;

/// <summary>Path geometry, and the orientation a path tween hands out.</summary>
public sealed class TweenPathTests
{
    [Theory]
    [InlineData(PathType.Linear, false)]
    [InlineData(PathType.CatmullRom, false)]
    [InlineData(PathType.CatmullRom, true)]
    [InlineData(PathType.CubicBezier, false)]
    public void PathPassesThroughItsEnds(PathType type, bool closed)
    {
        var start = new Vector3(1, 2, 3);
        var points = new[] { new Vector3(5, 2, 3), new Vector3(5, 6, 3), new Vector3(1, 6, 3) };
        var p = new TweenPath(start, points, type, closed, 10);
        Assert.True(Vector3.Distance(start, p.PointAt(0f)) < 1e-4f);
        Assert.True(Vector3.Distance(closed ? start : points[^1], p.PointAt(1f)) < 1e-4f);
        // The 201 samples need not land exactly on the waypoint, hence a tolerance of 0.15 rather
        // than 1e-4.
        if (type == PathType.CatmullRom)
        {
            // Catmull-Rom goes through every waypoint.
            Assert.Contains(Enumerable.Range(0, 201).Select(i => p.PointAt(i / 200f)), q => Vector3.Distance(q, points[0]) < 0.15f);
        }

        // The three straight legs are 4 long each, so a path through all the points measures at
        // least 12. The Bezier only has to join its ends, whose distance is 4.
        Assert.True(p.Length >= (type == PathType.CubicBezier ? Vector3.Distance(start, points[^1]) : 12f) - 1e-3f, p.Length.ToString());
    }

    [Fact]
    public void LookAheadPointsAlongTheWayTheTargetMoves()
    {
        var m = new TweenManager { DefaultEase = Ease.Linear };
        var position = Vector3.Zero;
        var looks = new List<Vector3>();
        var path = m.Path(null, _ => position, (_, v) => position = v, new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 0) }, 1f);
        path.SetLookAt(0.1f, null, (_, at, lookPoint) => looks.Add(Vector3.Normalize(lookPoint - at)));
        for (int i = 0; i < 20; i++)
        {
            m.Update(UpdateType.Normal, 0.02f, 0.02f);
        }

        // The sixth update is at 0.12 s, early on the first leg, so the look direction is still
        // +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, looks[5]) < 1e-3f, looks[5].ToString());
        for (int i = 0; i < 30; i++)
        {
            m.Update(UpdateType.Normal, 0.02f, 0.02f);
        }

        // Near the end of an open path the look carries on along the last leg (up).
        Assert.True(Vector3.Distance(Vector3.UnitY, looks[^1]) < 1e-3f, looks[^1].ToString());
    }

    /// <summary>
    /// The cubic takes all three points as one segment, so its count jumps from 0 to 3. Closing the
    /// path adds a fourth arrival, back at the start.
    /// </summary>
    [Theory]
    // type, closed, the counts of waypoints passed reported as the path plays
    [InlineData(PathType.Linear, false, new[] { 0, 1, 2, 3 })]
    [InlineData(PathType.Linear, true, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(PathType.CatmullRom, false, new[] { 0, 1, 2, 3 })]
    [InlineData(PathType.CubicBezier, false, new[] { 0, 3 })]
    public void WaypointChangesAreReportedOnceEachInOrder(PathType type, bool closed, int[] expected)
    {
        var m = new TweenManager { DefaultEase = Ease.Linear };
        var position = Vector3.Zero;
        var passed = new List<int>();
        var points = new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 0), new Vector3(0, 10, 0) };
        var path = m.Path(null, _ => position, (_, v) => position = v, points, 1f, type);
        path.SetClosed(closed).OnWaypointChange(passed.Add);
        // Runs to 1.2 s, past the end, so a repeated final report would also fail the comparison.
        for (int i = 0; i < 60; i++)
        {
            m.Update(UpdateType.Normal, 0.02f, 0.02f);
        }

        Assert.Equal(expected, passed);
    }

    [Fact]
    public void APathNeedsAWaypoint()
    {
        // Assert.Throws matches the exact type, so a derived exception such as
        // ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => new TweenPath(Vector3.Zero, ReadOnlySpan<Vector3>.Empty, PathType.Linear, false));
    }
}
