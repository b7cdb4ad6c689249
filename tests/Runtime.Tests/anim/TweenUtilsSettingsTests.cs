/*
 * Checks the settings on tweens built by TweenUtils by fetching each live tween and reading its
 * properties, and in two tests by advancing Tweening.Manager by hand to see how the target moves.
 * Members that return their tween are read directly; the others go through Start, which looks the
 * tween up by its target, and the forms that return an id are looked up by that id. Live tweens
 * and DefaultAutoKill are static state, so the constructor clears leftover tweens, and Dispose
 * puts the default back and clears again.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Runtime.Anim;
using Rookery.Tweens;
using Rookery.Tweens.Shortcuts;

namespace Rookery.Runtime.Tests.Anim;

/// <summary>The settings TweenUtils gives the tweens it builds, read off the tweens themselves.</summary>
public sealed class TweenUtilsSettingsTests : IDisposable
{
    private readonly World _world = new();
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor and the test body. xUnit
    /// builds a new instance for each case, so Dispose puts back the value that was in force when
    /// that case began.
    /// </summary>
    private readonly bool _autoKill = Tweening.DefaultAutoKill;

    public TweenUtilsSettingsTests() => Tweening.KillAll();

    public void Dispose()
    {
        Tweening.DefaultAutoKill = _autoKill;
        Tweening.KillAll();
        _world.Dispose();
    }

    [Theory]
    // Members that set the kill at completion themselves, and members that leave it to the library's default.
    [InlineData("DOMove", true)]
    [InlineData("DOMoveTo", true)]
    [InlineData("DOLocalMoveY", true)]
    [InlineData("DOScale", true)]
    [InlineData("DOColor", true)]
    [InlineData("DOMoveToGlobal", true)]
    [InlineData("DOPath", true)]
    [InlineData("DOMoveYLoopYoyo", false)]
    [InlineData("DORotate", false)]
    [InlineData("DoLocalRotate", false)]
    [InlineData("UIDOScaleTo", false)]
    [InlineData("DOColorLoopYoyo", false)]
    [InlineData("UIDOMoveToLoopRestart", false)]
    [InlineData("DOAnchorPosX", false)]
    [InlineData("DOText", false)]
    public void AutoKillIsSetExplicitlyOnlyWhereTheMemberSetsIt(string member, bool killedWhenTheDefaultIsOff)
    {
        // With the default off, AutoKill can read true only if the member set it itself; with the
        // default on, both groups would read true and could not be told apart. It is set before
        // the switch so that it is in force when the tween is built.
        Tweening.DefaultAutoKill = false;
        var obj = new SceneObject("Target");
        var image = obj.AddComponent<Image>();
        var rect = image.RectTransform;
        var text = new SceneObject("Label").AddComponent<Text>();
        object? found = member switch
        {
            "DOMove" => Start(() => TweenUtils.DOMove(rect, Vector3.One, 1f), rect),
            "DOMoveTo" => Start(() => TweenUtils.DOMoveTo(rect, Vector3.One, 1f), rect),
            "DOLocalMoveY" => Start(() => TweenUtils.DOLocalMoveY(rect, 1f, 1f), rect),
            "DOScale" => Start(() => TweenUtils.DOScale(rect, 2f, 1f), rect),
            "DOColor" => Start(() => TweenUtils.DOColor(image, new Color(1, 0, 0, 1), 1f), image),
            "DOMoveToGlobal" => Start(() => TweenUtils.DOMoveToGlobal(rect, Vector3.One, 1f, Ease.Linear), rect),
            "DOPath" => Start(() => TweenUtils.DOPath(rect, new[] { 1f, 0f, 0f }, 1f, PathType.Linear, false, false, 1), rect),
            "DOMoveYLoopYoyo" => Start(() => TweenUtils.DOMoveYLoopYoyo(rect, 1f, 1f), rect),
            "DORotate" => Start(() => TweenUtils.DORotate(rect, new Vector3(0, 90, 0), 1f), rect),
            "DoLocalRotate" => Start(() => TweenUtils.DoLocalRotate(rect, new Vector3(0, 90, 0), 1f), rect),
            "UIDOScaleTo" => Start(() => TweenUtils.UIDOScaleTo(rect, 2f, 1f), rect),
            "DOColorLoopYoyo" => Start(() => TweenUtils.DOColorLoopYoyo(image, new Color(1, 0, 0, 1), 1f), image),
            "UIDOMoveToLoopRestart" => TweenUtils.UIDOMoveToLoopRestart(rect, Vector2.One, 1f),
            "DOAnchorPosX" => TweenUtils.DOAnchorPosX(rect, 1f, 1f, null),
            "DOText" => TweenUtils.DOText(text, "ab", 1f, null),
            _ => null,
        };
        // A member name missing from the switch gives null, and so does a Start that finds no
        // tween; both fail here with a clear message instead of at the AutoKill read.
        var tween = Assert.IsAssignableFrom<Tween>(found);
        Assert.Equal(killedWhenTheDefaultIsOff, tween.AutoKill);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void DOPathRunsInTheFixedStepAlongAResolution10PathWithIncrementalLinearLoops(bool autoRotation, bool closePath)
    {
        var t = new SceneObject("Pather").Transform;
        string id = TweenUtils.DOPath(t, new[] { 10f, 0f, 0f, 10f, 10f, 0f }, 1f, PathType.CatmullRom, autoRotation, closePath, 3);
        // Assert.Single requires that the id names exactly one tween and hands it back; IsType
        // then gives access to the properties that belong to paths.
        var path = Assert.IsType<PathTweener>(Assert.Single(Tweening.Manager.TweensOf(id)));
        Assert.Same(t, path.Target);
        // The look-ahead is reduced to whether it is above zero, so one tuple serves both cases;
        // its exact amount is checked below when autoRotation is on.
        Assert.Equal(
            (UpdateType.Fixed, LoopType.Incremental, 3, Ease.Linear, 10, PathType.CatmullRom, closePath, autoRotation),
            (path.UpdateType, path.LoopType, path.Loops, path.Ease, path.Resolution, path.PathType, path.IsClosed, path.LookAhead > 0f));
        if (autoRotation)
        {
            Assert.Equal(0.01f, path.LookAhead, 6);
        }

        // The Normal and Late updates come first and must leave the transform at the origin. If
        // the Fixed update ran before them, the zero check would fail whatever update type the
        // tween had.
        Tweening.Manager.Update(UpdateType.Normal, 0.1f, 0.1f);
        Tweening.Manager.Update(UpdateType.Late, 0.1f, 0.1f);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Tweening.Manager.Update(UpdateType.Fixed, 0.1f, 0.1f);
        Assert.NotEqual(Vector3.Zero, t.LocalPosition);
    }

    /// <summary>
    /// A turn of 720 degrees ends in the orientation it began with, so a rotation by the shortest
    /// way would have nothing to do. The check therefore has to look at the rotation in mid-turn.
    /// </summary>
    [Fact]
    public void TheIdFormOfDORotateTurnsPast360DegreesWithIncrementalLinearLoops()
    {
        var t = new SceneObject("Spinner").Transform;
        string id = TweenUtils.DORotate(t, new Vector3(0, 720, 0), 1f, 2, null, 0f);
        var rotation = Assert.IsType<RotationTweener>(Assert.Single(Tweening.Manager.TweensOf(id)));
        Assert.Equal((RotateMode.FastBeyond360, LoopType.Incremental, 2, Ease.Linear), (rotation.Mode, rotation.LoopType, rotation.Loops, rotation.Ease));

        // A quarter of the way: 180 degrees round, which the shortest way would never take.
        Tweening.Manager.Update(UpdateType.Normal, 0.25f, 0.25f);
        Assert.Equal(180f, t.LocalEulerAngles.Y, 1);
    }

    /// <summary>
    /// Runs the member for its side effect and finds the tween by its target. SingleOrDefault gives
    /// null when the target has no tween and throws when it has more than one, so a member that
    /// starts two tweens on one target fails the test.
    /// </summary>
    private static Tween? Start(Action member, object target)
    {
        member();
        return Tweening.Manager.TweensOf(target).SingleOrDefault();
    }
}
