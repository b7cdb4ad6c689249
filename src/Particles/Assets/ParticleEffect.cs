using Rookery.Engine;
using Rookery.Engine.Platform;
using Rookery.Particles.Emission;

namespace Rookery.Particles.Assets;

/// <summary>An emitter description loaded from a bundle (or made in code), with its texture when it names one.</summary>
public sealed class ParticleEffect : EngineObject
{
    /// <summary>Makes an effect.</summary>
    public ParticleEffect(string name, EmitterSettings settings, ITexture? texture = null)
    {
        Name = name;
        Settings = settings;
        Texture = texture;
    }

    /// <summary>The emitter settings (shared by every system that plays the effect).</summary>
    public EmitterSettings Settings { get; }

    /// <summary>The texture drawn, or null for plain quads.</summary>
    public ITexture? Texture { get; }
}
