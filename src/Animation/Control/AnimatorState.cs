using Rookery.Animation.Clips;

namespace Rookery.Animation.Control;

/// <summary>A state of a layer: a name (and its hash), the clip it plays (may be none) and a speed.</summary>
public sealed class AnimatorState
{
    /// <summary>Makes a state.</summary>
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        Name = name;
        NameHash = StringToHash(name);
        Clip = clip;
        Speed = speed;
    }

    /// <summary>The state's name.</summary>
    public string Name { get; }

    /// <summary>Hash of the name (<see cref="StringToHash"/>).</summary>
    public int NameHash { get; }

    /// <summary>The clip played, or null for an empty state.</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Speed multiplier of the state.</summary>
    public float Speed { get; }

    /// <summary>Length in seconds (0 without a clip).</summary>
    public float Length => Clip?.Length ?? 0f;

    /// <summary>The hash scripts and code use for a state name: FNV-1a over the UTF-8 bytes, as a signed 32-bit integer.</summary>
    public static int StringToHash(string name)
    {
        uint h = 2166136261;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(name))
        {
            h = (h ^ b) * 16777619;
        }

        return unchecked((int)h);
    }
}
