namespace Rookery.Animation.Control;

/// <summary>A snapshot of a layer's state: which state, how far (1 = one full pass; grows past 1 for looping clips), its length and speed.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, float Speed)
{
    /// <summary>True when the state has this name.</summary>
    public bool IsName(string name) => Name == name;
}
