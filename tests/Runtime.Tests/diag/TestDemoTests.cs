/*
 * Puts TestDemo on an object with an animator and a sound source, and checks what a single world
 * step changes on both.
 */
using System.Text;
using Rookery.Animation.Assets;
using Rookery.Animation.Components;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Runtime.Diag;

namespace Rookery.Runtime.Tests.Diag;

public sealed class TestDemoTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void BeforeItsFirstFrameItPlaysState111AndStopsTheSoundPlayingAtStart()
    {
        var clip = AnimationJson.ReadClip("spin", Encoding.UTF8.GetBytes("""{ "length": 1, "wrap": "loop", "curves": [] }"""));
        // Both states play the same clip, so only the state's name can tell them apart.
        var controller = AnimationJson.ReadController("c",
            Encoding.UTF8.GetBytes("""{ "layers": [ { "states": [ { "name": "idle", "clip": "spin" }, { "name": "111", "clip": "spin" } ] } ] }"""),
            _ => clip);
        var obj = new SceneObject("Demo");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        var sound = obj.AddComponent<SoundSource>();
        // Set explicitly, so that the false read after the step is a real change.
        sound.PlayOnAwake = true;
        obj.AddComponent<TestDemo>();

        // Checked before the step to show that adding the component alone does not switch the
        // state; the switch to "111" falls within the step.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        _world.Step(0.02f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("111"));
        Assert.False(sound.PlayOnAwake);
    }
}
