using Rookery.Animation.Clips;
using Rookery.Engine;

namespace Rookery.Animation.Control;

/// <summary>A state machine description shared by animators: parameters and layers of states that play clips.</summary>
public sealed class AnimatorController : EngineObject
{
    /// <summary>Makes a controller; parameter names must be unique and there must be at least one layer.</summary>
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        if (layers.Count == 0)
        {
            throw new ArgumentException($"controller '{name}' has no layer");
        }

        var dup = parameters.GroupBy(p => p.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null)
        {
            throw new ArgumentException($"controller '{name}': parameter '{dup.Key}' is declared twice");
        }

        Name = name;
        Parameters = parameters;
        Layers = layers;
        foreach (var l in layers)
        {
            foreach (var t in l.Transitions)
            {
                foreach (var c in t.Conditions)
                {
                    if (!parameters.Any(p => p.Name == c.Parameter))
                    {
                        throw new ArgumentException($"controller '{name}': transition {t.From ?? "*"} -> {t.To} tests parameter '{c.Parameter}', which is not declared");
                    }
                }
            }
        }

        // Every clip of every state, in layer and state order; a clip used twice appears twice, as callers may count on.
        AnimationClips = layers.SelectMany(l => l.States).Where(s => s.Clip != null).Select(s => s.Clip!).ToArray();
    }

    /// <summary>Parameters.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    /// <summary>Layers, first is the base.</summary>
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>The clips of the states in layer and state order (a clip used by two states is listed twice).</summary>
    public IReadOnlyList<AnimationClip> AnimationClips { get; }
}
