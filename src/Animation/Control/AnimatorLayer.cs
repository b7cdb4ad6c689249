namespace Rookery.Animation.Control;

/// <summary>A layer of a controller: states, the state it starts in, transitions, and its weight over the layers below.</summary>
public sealed class AnimatorLayer
{
    /// <summary>Makes a layer; the default state must be one of its states.</summary>
    public AnimatorLayer(string name, IReadOnlyList<AnimatorState> states, string defaultState, IReadOnlyList<AnimatorTransition> transitions, float weight = 1f)
    {
        Name = name;
        // Arrays: the playback walks them every step and must not box an enumerator.
        States = states.ToArray();
        Transitions = transitions.ToArray();
        TransitionArray = (AnimatorTransition[])Transitions;
        Weight = weight;
        DefaultState = Find(defaultState) ?? throw new ArgumentException($"layer '{name}': default state '{defaultState}' is not one of its states");
        foreach (var t in transitions)
        {
            if ((t.From != null && Find(t.From) == null) || Find(t.To) == null)
            {
                throw new ArgumentException($"layer '{name}': transition {t.From ?? "*"} -> {t.To} names a state it does not have");
            }
        }
    }

    /// <summary>The layer's name.</summary>
    public string Name { get; }

    /// <summary>Its states.</summary>
    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>The state a fresh animator is in.</summary>
    public AnimatorState DefaultState { get; }

    /// <summary>Its transitions, tried in order.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    internal AnimatorTransition[] TransitionArray { get; }

    /// <summary>How much the layer overrides the layers below (the first layer always counts fully).</summary>
    public float Weight { get; }

    /// <summary>The state of that name, or null.</summary>
    public AnimatorState? Find(string name)
    {
        foreach (var s in States)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>The state with that name hash, or null.</summary>
    public AnimatorState? Find(int hash)
    {
        foreach (var s in States)
        {
            if (s.NameHash == hash)
            {
                return s;
            }
        }

        return null;
    }
}
