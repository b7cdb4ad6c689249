using Rookery.Engine;
using Rookery.Engine.Scenes;
using Rookery.Engine.UI;
using Rookery.Runtime.Core;
using Rookery.Tweens;
using Rookery.Tweens.Shortcuts;

namespace Rookery.Runtime.Tests.Core;

/// <summary>The shipped logo scene: the logo fades in through the tween library, with its default ease.</summary>
public sealed class LogoPanelTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly World _world = new();

    public LogoPanelTests()
    {
        Tweening.KillAll();
        ComponentTypes.Register(typeof(LogoPanel).Assembly);
        DefaultScenes.Register(_world.Scenes);
    }

    public void Dispose()
    {
        Tweening.KillAll();
        _world.Dispose();
    }

    [Fact]
    public void TheLogoFadesFromAFifthToOpaqueWhiteInOneSecondWithTheLibrarysDefaultEase()
    {
        Assert.True(_world.Scenes.LoadNow("logo"));
        var logo = SceneObject.Find("LogoCanvas/Logo")!.GetComponent<Image>()!;
        Assert.Equal(new Color(1f, 1f, 1f, 0.2f), logo.Color);
        Assert.True(Tweening.IsTweening(logo), "the fade is a tween of the logo image");

        // The tween starts on the first update; after 0.5 s it sits where the default curve puts it.
        for (int i = 0; i < 25; i++)
        {
            _world.Step(Dt);
        }

        float expected = 0.2f + 0.8f * EaseCurves.Evaluate(Tweening.DefaultEase, 0.5f);
        Assert.Equal(expected, logo.Color.A, 3);
        Assert.Equal((1f, 1f, 1f), (logo.Color.R, logo.Color.G, logo.Color.B));

        for (int i = 0; i < 26; i++)
        {
            _world.Step(Dt);
        }

        Assert.Equal(1f, logo.Color.A, 4);
        Assert.False(Tweening.IsTweening(logo), "done and gone");
    }
}
