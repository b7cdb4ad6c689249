using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Scenes;

namespace Rookery.Particles.Assets;

/// <summary>Lets bundles hold particle effects, and scene files name the particle system component.</summary>
public static class ParticleAssets
{
    private static AssetType? _effect;

    /// <summary>The asset type of effects.</summary>
    public static AssetType EffectType => _effect ?? Register();

    /// <summary>Registers the kind (idempotent).</summary>
    public static AssetType Register()
    {
        ComponentTypes.Register(typeof(ParticleAssets).Assembly);
        return _effect ??= AssetKinds.Register(AssetKind.ParticleEffect, typeof(ParticleEffect), static (bundle, name, bytes) =>
        {
            var settings = ParticleJson.Read(name, bytes);
            return new Func<EngineObject>(() =>
            {
                var texture = settings.Texture == null ? null : bundle.LoadAsset(settings.Texture, AssetType.Texture2D) as Texture2D;
                return new ParticleEffect(name, settings, texture?.Native);
            });
        });
    }
}
