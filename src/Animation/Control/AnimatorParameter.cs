namespace Rookery.Animation.Control;

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed record AnimatorParameter(string Name, ParameterType Type, float DefaultValue = 0f);
