/*
 * Checks how AnimatorCtrl and AnimationLuaEventListener tie script callbacks to animation clips.
 * The tests build a unit through MakeUnit and register events on its listener. They then either
 * inspect the clip's event list or play the state and step the world until playback passes the
 * event. The world field is created before any test body runs, because scene objects and script
 * states are made against it. Where playback is driven, the frame count passes the event once and
 * stops before the clip wraps.
 */
using System.Globalization;
using System.Text;
using Rookery.Animation.Assets;
using Rookery.Animation.Clips;
using Rookery.Animation.Components;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;
using Rookery.Runtime.Anim;
using Rookery.Runtime.Tests.Net;

namespace Rookery.Runtime.Tests.Anim;

/// <summary>The animation bridge components driven from a real LuaJIT state (tests/lua/animation.lua) and from C#.</summary>
public sealed class AnimationScriptTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a unit whose controller has three states over two clips: "attack" and "again" share
    /// one clip, so an event added to that clip belongs to both states. The clip lookup returns
    /// null for a name that is not in the dictionary.
    /// </summary>
    private static (SceneObject Unit, Animator Animator) MakeUnit()
    {
        var clips = new Dictionary<string, AnimationClip>
        {
            ["attack"] = AnimationJson.ReadClip("attack", """{ "length": 1.2345, "wrap": "loop", "curves": [ { "component": "Transform", "property": "localPosition.x", "keys": [[0, 0], [1.2345, 10]] } ] }"""u8),
            ["idle"] = AnimationJson.ReadClip("idle", """{ "length": 1, "wrap": "loop" }"""u8),
        };
        var controller = AnimationJson.ReadController("unit", """
            { "layers": [ { "default": "idle", "states": [ { "name": "idle", "clip": "idle" }, { "name": "attack", "clip": "attack" }, { "name": "again", "clip": "attack" } ] } ] }
            """u8, n => clips.GetValueOrDefault(n));
        var unit = new SceneObject("Unit");
        var animator = unit.AddComponent<Animator>();
        animator.Controller = controller;
        return (unit, animator);
    }

    [Fact]
    public void AnimationScriptRunsWithoutError()
    {
        var (unit, _) = MakeUnit();
        var ctrl = unit.AddComponent<AnimatorCtrl>();
        var listener = unit.AddComponent<AnimationLuaEventListener>();
        // The capture opens before the script state, so whatever the script logs is there to be
        // quoted if it fails.
        using var log = new LogCapture();
        using var state = ScriptHost.NewState(_world);
        state.SetGlobal("unit", unit);
        state.SetGlobal("ctrl", ctrl);
        state.SetGlobal("listener", listener);
        try
        {
            state.DoFile("animation.lua");
        }
        catch (Exception e)
        {
            // Rethrows with the captured log in the message and the script error as inner
            // exception, so the test output shows what the script had logged before it stopped.
            throw new Exception(string.Join("\n", log.Lines.Select(l => l.Type + ": " + l.Message)), e);
        }

        // DoFile returning is not enough: the script must also have set this flag.
        Assert.Equal(true, state.GetGlobal("done"));
        Assert.True(log.Has(LogType.Log, "OnEvent Unit   attack  0.5"), string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    public static TheoryData<float, float, string> EventPlacement => new()
    {
        // Length 1.2345 s: truncated to 1234 ms, so the event lies at 1.234 * rate.
        { 0.5f, 0.617f, "attack|0.5" },
        { 1f, 1.234f, "attack|1" },
        { 0.1f, 0.1234f, "attack|0.1" },
    };

    [Theory]
    [MemberData(nameof(EventPlacement))]
    public void TheListenerPlacesOneEventPerRateAtTheTruncatedLength(float rate, float time, string text)
    {
        var (unit, animator) = MakeUnit();
        var listener = unit.AddComponent<AnimationLuaEventListener>();
        listener.AddEvent(unit, "attack", rate, null, null);
        listener.AddEvent(unit, "attack", rate, null, null);
        var clip = animator.Controller!.AnimationClips.First(c => c.Name == "attack");
        // The second identical AddEvent must find the first event and add nothing, hence a single
        // entry after two calls.
        var e = Assert.Single(clip.Events);
        Assert.Equal(time, e.Time, 5);
        Assert.Equal("OnEvent", e.FunctionName);
        Assert.Equal(text, e.StringParameter);

        // After RemoveAllEvent the same clip and rate finds its event by time and adds none.
        listener.RemoveAllEvent();
        listener.AddEvent(unit, "attack", rate, null, null);
        Assert.Single(clip.Events);
    }

    [Fact]
    public void RatesRoundTripOnACommaDecimalLocale()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting would write 0.3 as "0,3". The rate travels inside the event's string
        // parameter, so it has to be written and read back independently of the current culture or
        // the callback lookup misses.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var (unit, animator) = MakeUnit();
            var listener = unit.AddComponent<AnimationLuaEventListener>();
            using var state = ScriptHost.NewState(_world);
            state.DoString("hits = 0; function onHit() hits = hits + 1 end");
            listener.AddEvent(unit, "attack", 0.3f, null, (LuaFunction)state.GetGlobal("onHit")!);
            Assert.Equal("attack|0.3", animator.Controller!.AnimationClips.First(c => c.Name == "attack").Events[0].StringParameter);
            animator.Play("attack");
            // The event lies at 1.234 * 0.3 = 0.3702 s. Thirty frames of 0.02 s reach 0.6 s, past
            // the event but short of the 1.2345 s loop, so one hit is expected.
            _world.RunFrames(30, 0.02f);
            Assert.Equal(1.0, state.GetGlobal("hits"));
        }
        finally
        {
            // Restored even when an assertion throws, so that later tests do not run under the
            // German culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void AfterRemoveAllEventTheClipEventStillFiresLogsAndCallsNothing()
    {
        var (unit, animator) = MakeUnit();
        var listener = unit.AddComponent<AnimationLuaEventListener>();
        using var state = ScriptHost.NewState(_world);
        state.DoString("hits = 0; function onHit() hits = hits + 1 end");
        listener.AddEvent(unit, "attack", 0.5f, null, (LuaFunction)state.GetGlobal("onHit")!);
        // Drops the registered callback but leaves the event on the clip, which is why playback
        // below still logs while the hit counter stays at zero.
        listener.RemoveAllEvent();
        using var log = new LogCapture();
        animator.Play("attack");
        // Forty frames reach 0.8 s, beyond the event at 0.617 s and before the clip wraps, so the
        // message must appear exactly once.
        _world.RunFrames(40, 0.02f);
        Assert.Equal(1, log.Lines.Count(l => l.Type == LogType.Log && l.Message == "OnEvent Unit   attack  0.5"));
        Assert.Equal(0.0, state.GetGlobal("hits"));
    }

    [Fact]
    public void AClipMissingFromTheControllerAcceptsTheRegistrationAndAddsNoEvent()
    {
        var (unit, animator) = MakeUnit();
        var listener = unit.AddComponent<AnimationLuaEventListener>();
        // An unknown clip name must not throw, and no clip in the controller may gain an event
        // from it.
        listener.AddEvent(unit, "nosuch", 0.5f, null, null);
        Assert.All(animator.Controller!.AnimationClips, c => Assert.Empty(c.Events));
    }

    [Fact]
    public void AnEventAtTheTimeOfAnotherIsSharedAndTheListenerAddsNone()
    {
        var (unit, animator) = MakeUnit();
        var clip = animator.Controller!.AnimationClips.First(c => c.Name == "attack");
        // Rate 0.5 also lands on 0.617 s. The listener matches by time alone, so this foreign
        // event counts as already present even though its function name differs.
        clip.AddEvent(new AnimationEvent { Time = 0.617f, FunctionName = "Other" });
        unit.AddComponent<AnimationLuaEventListener>().AddEvent(unit, "attack", 0.5f, null, null);
        Assert.Equal(["Other"], clip.Events.Select(e => e.FunctionName));
    }

    [Fact]
    public void WithoutAnAnimatorBothComponentsFail()
    {
        var bare = new SceneObject("Bare");
        var listener = bare.AddComponent<AnimationLuaEventListener>();
        Assert.Throws<InvalidOperationException>(() => listener.AddEvent(bare, "a", 0.5f, null, null));
        using var log = new LogCapture();
        // Two outcomes pass: the exception reaches the caller and the test returns early, or the
        // engine swallows it and the log has to carry the message.
        try
        {
            bare.AddComponent<AnimatorCtrl>();
        }
        catch (InvalidOperationException)
        {
            return;
        }

        Assert.True(log.Lines.Any(l => l.Message.Contains("needs an animator", StringComparison.Ordinal)));
    }
}
