namespace Rookery.Animation.Control;

/// <summary>How a transition condition tests its parameter.</summary>
public enum ConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,

    /// <summary>Bool is not set.</summary>
    IfNot,

    /// <summary>Number above the threshold.</summary>
    Greater,

    /// <summary>Number below the threshold.</summary>
    Less,

    /// <summary>Number equal to the threshold.</summary>
    Equals,

    /// <summary>Number not equal to the threshold.</summary>
    NotEqual,
}
