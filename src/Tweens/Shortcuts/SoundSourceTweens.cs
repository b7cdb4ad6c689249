using Rookery.Engine.Assets;

namespace Rookery.Tweens.Shortcuts;

/// <summary>Tweens of a sound source's volume; each has the source as its target.</summary>
public static class SoundSourceTweens
{
    private static readonly Func<object?, float> GetVolume = static o => ((SoundSource)o!).Volume;
    private static readonly Action<object?, float> SetVolume = static (o, v) => ((SoundSource)o!).Volume = v;

    /// <summary>Volume to <paramref name="end"/>.</summary>
    public static FloatTweener DOFade(this SoundSource target, float end, float duration)
    {
        var t = Tweening.Manager.Float(target, GetVolume, target, SetVolume, end, duration);
        t.Target = target;
        return t;
    }
}
