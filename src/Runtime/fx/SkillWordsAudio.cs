namespace Rookery.Runtime.Fx;

/// <summary>Sound marker: the object survives scene loads (marked just before its first frame).</summary>
public sealed class SkillWordsAudio : SoundMarker
{
    /// <inheritdoc />
    protected override void Start() => KeepOrGiveWay();
}
