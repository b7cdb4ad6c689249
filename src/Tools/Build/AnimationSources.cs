using Rookery.Animation.Assets;
using Rookery.Engine.Assets;

namespace Rookery.Tools.Build;

/// <summary>
/// Recognises the animation and effect sources of a bundle folder (X.anim.json, X.controller.json, X.particles.json),
/// checks that each reads, and gives the bundle entry; a source that does not read fails the build naming it.
/// </summary>
public static class AnimationSources
{
    private static readonly List<(string Suffix, AssetKind Kind, Action<string, byte[]> Check)> Kinds = new()
    {
        (".anim.json", AssetKind.AnimationClip, static (name, bytes) => AnimationJson.ReadClip(name, bytes)),
        (".particles.json", AssetKind.ParticleEffect, static (name, bytes) => Rookery.Particles.Assets.ParticleJson.Read(name, bytes)),
        (".controller.json", AssetKind.AnimatorController, static (name, bytes) => AnimationJson.ReadController(name, bytes, n => new Rookery.Animation.Clips.AnimationClip(n, 1, Rookery.Animation.Clips.WrapMode.Loop, Array.Empty<Rookery.Animation.Clips.FloatCurve>()))),
    };

    /// <summary>Adds a source kind (the particles library registers its own).</summary>
    public static void Add(string suffix, AssetKind kind, Action<string, byte[]> check) => Kinds.Add((suffix, kind, check));

    /// <summary>The entry for a file when it is one of these sources; null otherwise.</summary>
    public static BundleSource? TryRead(string fileName, byte[] bytes)
    {
        var lower = fileName.ToLowerInvariant();
        foreach (var (suffix, kind, check) in Kinds)
        {
            if (lower.EndsWith(suffix, StringComparison.Ordinal))
            {
                var name = fileName[..^suffix.Length];
                check(name, bytes);
                return new BundleSource(name, kind, bytes);
            }
        }

        return null;
    }

    /// <summary>Fails when a controller of the bundle plays a clip the same bundle does not hold.</summary>
    public static void CheckControllers(IReadOnlyList<(BundleSource Source, string File)> assets)
    {
        foreach (var (source, file) in assets)
        {
            if (source.Kind != AssetKind.AnimatorController)
            {
                continue;
            }

            foreach (var clip in AnimationJson.ClipNames(source.Data))
            {
                if (!assets.Any(a => a.Source.Kind == AssetKind.AnimationClip && a.Source.Name == clip))
                {
                    throw new InvalidDataException($"asset file '{file}' plays clip '{clip}', which its bundle does not hold (add {clip}.anim.json beside it)");
                }
            }
        }
    }
}
