namespace Rookery.Animation.Control;

/// <summary>The kinds of animator parameters.</summary>
public enum ParameterType
{
    /// <summary>A number.</summary>
    Float,

    /// <summary>A whole number.</summary>
    Int,

    /// <summary>A switch.</summary>
    Bool,

    /// <summary>A switch that a transition using it turns off again.</summary>
    Trigger,
}
