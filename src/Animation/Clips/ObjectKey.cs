namespace Rookery.Animation.Clips;

/// <summary>One key of an object curve: from this time on the property holds the named asset.</summary>
public readonly record struct ObjectKey(float Time, string Value);
