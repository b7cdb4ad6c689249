using Rookery.Animation.Clips;

namespace Rookery.Animation.Control;

/// <summary>Where a playback writes: float values and asset names by binding slot, and the events it passes.</summary>
public interface IAnimationOutput
{
    /// <summary>Writes the value of a float binding (<see cref="AnimatorPlayback.FloatBindings"/>).</summary>
    void SetFloat(int slot, float value);

    /// <summary>Writes an asset by name to an object binding (<see cref="AnimatorPlayback.ObjectBindings"/>), resolved through the clip.</summary>
    void SetObject(int slot, string assetName, AnimationClip clip);

    /// <summary>Called after the values of a step are written, before its events (outputs that stage writes commit them here).</summary>
    void EndValues();

    /// <summary>Delivers an event playback passed.</summary>
    void OnEvent(AnimationEvent animationEvent);
}
