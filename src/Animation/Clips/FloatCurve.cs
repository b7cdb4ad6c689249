using Rookery.Animation.Curves;

namespace Rookery.Animation.Clips;

/// <summary>A float curve and what it drives.</summary>
public sealed record FloatCurve(CurveBinding Binding, AnimationCurve Curve);
