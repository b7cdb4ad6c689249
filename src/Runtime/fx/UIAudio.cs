namespace Rookery.Runtime.Fx;

/// <summary>Sound marker: the object survives scene loads (marked just before its first frame).</summary>
public sealed class UIAudio : SoundMarker
{
    /// <inheritdoc />
    protected override void Start() => KeepOrGiveWay();
}
