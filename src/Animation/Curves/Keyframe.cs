namespace Rookery.Animation.Curves;

/// <summary>One key of a curve: a time, a value, the slopes on either side and how the segment after it is drawn.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f, TangentMode Mode = TangentMode.Linear);
