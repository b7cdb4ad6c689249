namespace Rookery.Runtime.Fx;

/// <summary>Background music marker: the object survives scene loads (marked at creation).</summary>
public sealed class BgAudio : SoundMarker
{
    /// <inheritdoc />
    protected override void Awake() => KeepOrGiveWay();
}
