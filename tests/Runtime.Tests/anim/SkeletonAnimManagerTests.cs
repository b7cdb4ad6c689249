/*
 * Tests SkeletonAnimManager, which plays and stops animations on skeleton graphics and calls a
 * script function when the skeleton first completes an animation. The tests take graphics from
 * SkeletonFixtures, start tracks through the manager and step the world in 0.1 s frames. The main
 * rule is that a completion handler belongs to one skeleton and goes away after its first
 * completion, whatever becomes of the function it was to call.
 */
using Rookery.Engine;
using Rookery.Runtime.Anim;
using Rookery.Runtime.Net;
using Rookery.Runtime.Tests.Net;
using Rookery.Skeleton.Graphics;

namespace Rookery.Runtime.Tests.Anim;

public sealed class SkeletonAnimManagerTests : IDisposable
{
    /// <summary>
    /// One pass of "loop" takes ten of these frames and "once" takes five.
    /// </summary>
    private const float Dt = 0.1f;
    private readonly World _world = new();
    private readonly SkeletonAnimManager _manager;
    private readonly Rookery.Skeleton.SkeletonData _data = SkeletonFixtures.Data();

    /// <summary>
    /// The world field is initialized before this body, so the manager is created inside it.
    /// </summary>
    public SkeletonAnimManagerTests() => _manager = new SceneObject("Manager").AddComponent<SkeletonAnimManager>();

    public void Dispose() => _world.Dispose();

    // Animation, loop, frames of 0.1 s run, expected calls of the callback.
    [Theory]
    [InlineData("loop", true, 9, 0)]
    [InlineData("loop", true, 11, 1)]
    [InlineData("loop", true, 35, 1)]
    [InlineData("once", false, 6, 1)]
    [InlineData("once", false, 30, 1)]
    public void CallbackRunsOnceAtTheFirstCompletion(string animation, bool loop, int frames, int calls)
    {
        var graphic = SkeletonFixtures.Graphic("unit", _data);
        var f = new Recorder();
        // Nine frames end before the first pass does and eleven just after it. Thirty-five frames
        // cover three passes of the loop, yet the callback must not be called again.
        _manager.PlayAnim(graphic, f, 0, animation, loop);
        _world.RunFrames(frames, Dt);
        Assert.Equal(calls, f.Calls.Count);
        // A finished non-looping animation stays current on its track; completing does not clear
        // it.
        Assert.Equal(animation, graphic.AnimationState!.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void TwoSkeletonsEachCallTheirOwnFunctionOnce()
    {
        var a = SkeletonFixtures.Graphic("a", _data);
        var b = SkeletonFixtures.Graphic("b", _data);
        var fa = new Recorder();
        var fb = new Recorder();
        _manager.PlayAnim(a, fa, 0, "loop", true);
        _manager.PlayAnim(b, fb, 0, "once", false);
        // Both graphics share one skeleton data object but complete separately, the loop four
        // times and the other once, and neither may trigger the other's function.
        _world.RunFrames(40, Dt);
        Assert.Single(fa.Calls);
        Assert.Single(fb.Calls);
    }

    [Fact]
    public void CompletionOnAnyTrackOfThatSkeletonCounts()
    {
        var graphic = SkeletonFixtures.Graphic("unit", _data);
        var f = new Recorder();
        _manager.PlayAnim(graphic, f, 0, "loop", true);
        // Played without a callback on track 1, it completes at 0.5 s, before the loop on track 0
        // reaches 1 s. That completion uses up the handler, so the loop's own at 1 s adds no call.
        _manager.PlayAnim(graphic, 1, "once", false);
        _world.RunFrames(6, Dt);
        Assert.Single(f.Calls);
        _world.RunFrames(10, Dt);
        Assert.Single(f.Calls);
    }

    [Fact]
    public void ReleasedFunctionIsNotCalledButTheHandlerStillGoes()
    {
        var graphic = SkeletonFixtures.Graphic("unit", _data);
        var f = new Recorder();
        _manager.PlayAnim(graphic, f, 0, "once", false);
        // Released before completion: the function is skipped but its handler must still be
        // removed, so that the second play reports to the new function alone.
        f.Release();
        _world.RunFrames(10, Dt);
        Assert.Empty(f.Calls);
        var g = new Recorder();
        _manager.PlayAnim(graphic, g, 0, "once", false);
        _world.RunFrames(10, Dt);
        Assert.Single(g.Calls);
    }

    [Fact]
    public void AFunctionThatRaisesIsStillCalledOnlyOnce()
    {
        var graphic = SkeletonFixtures.Graphic("unit", _data);
        var f = new Recorder { OnCall = _ => throw new InvalidOperationException("script error") };
        _manager.PlayAnim(graphic, f, 0, "loop", true);
        // The engine logs what a component's update throws and carries on; the loop completes three passes.
        using var log = new LogCapture();
        // Covers three completions. The handler has to be gone before or despite the exception, or
        // the function would be called on each pass.
        _world.RunFrames(35, Dt);
        Assert.Single(f.Calls);
    }

    [Fact]
    public void UnknownAnimationRaisesNamingItAndSubscribesNothing()
    {
        var graphic = SkeletonFixtures.Graphic("unit", _data);
        var f = new Recorder();
        var e = Assert.Throws<ArgumentException>(() => _manager.PlayAnim(graphic, f, 0, "dance", true));
        Assert.Contains("'dance'", e.Message);
        // A valid animation now completes on the same skeleton. Had the failed call left a handler
        // behind, it would fire here.
        _manager.PlayAnim(graphic, 0, "once", false);
        _world.RunFrames(10, Dt);
        Assert.Empty(f.Calls);
    }

    [Fact]
    public void NilAndDestroyedSkeletonsAreIgnored()
    {
        var graphic = SkeletonFixtures.Graphic("unit", _data);
        // Destroyed at once, so the calls below see a dead graphic and a null one. Both must be
        // accepted without an exception and start no track.
        EngineObject.DestroyImmediate(graphic.SceneObject);
        var f = new Recorder();
        _manager.PlayAnim(null, f, 0, "loop", true);
        _manager.PlayAnim(graphic, f, 0, "loop", true);
        _manager.PlayAnim(null, 0, "loop", true);
        _manager.StopAnim(null, 0, 0.2f);
        _manager.StopAnim(graphic, 0, 0.2f);
        _world.RunFrames(20, Dt);
        Assert.Empty(f.Calls);
        Assert.Null(graphic.AnimationState!.GetCurrent(0));
    }

    [Fact]
    public void StopAnimMixesTheTrackOutThenClearsIt()
    {
        var graphic = SkeletonFixtures.Graphic("unit", _data);
        _manager.PlayAnim(graphic, 0, "once", false);
        // The animation ended at 0.5 s and holds its last key, X = 10.
        _world.RunFrames(10, Dt);
        var root = graphic.Skeleton!.Bones[0];
        Assert.Equal(10, root.X, 3);
        _manager.StopAnim(graphic, 0, 0.4f);
        // Half of the 0.4 s mix has passed, so X is halfway back to the setup pose: 10 * (1 - 0.2
        // / 0.4) = 5. Three more frames run past the end of the mix, and the track is emptied.
        _world.RunFrames(2, Dt);
        Assert.Equal(5, root.X, 3);
        _world.RunFrames(3, Dt);
        Assert.Equal(0, root.X, 3);
        Assert.Null(graphic.AnimationState!.GetCurrent(0));
    }
}
