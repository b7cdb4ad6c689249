using Rookery.Animation.Clips;
using Rookery.Animation.Control;
using Rookery.Engine.Assets;
using Rookery.Engine.Scenes;

namespace Rookery.Animation.Assets;

/// <summary>Lets bundles hold clips and controllers, and scene files name the animator component.</summary>
public static class AnimationAssets
{
    private static AssetType? _clip;
    private static AssetType? _controller;

    /// <summary>The asset type of clips.</summary>
    public static AssetType ClipType => _clip ?? Register().Clip;

    /// <summary>The asset type of controllers.</summary>
    public static AssetType ControllerType => _controller ?? Register().Controller;

    /// <summary>Registers the kinds (idempotent).</summary>
    public static (AssetType Clip, AssetType Controller) Register()
    {
        ComponentTypes.Register(typeof(AnimationAssets).Assembly);
        _clip ??= AssetKinds.Register(AssetKind.AnimationClip, typeof(AnimationClip), static (bundle, name, bytes) =>
        {
            var clip = AnimationJson.ReadClip(name, bytes);
            clip.AssetResolver = n => bundle.LoadAsset(n, AssetType.Sprite);
            return clip;
        });
        _controller ??= AssetKinds.Register(AssetKind.AnimatorController, typeof(AnimatorController), static (bundle, name, bytes) =>
            new Func<Rookery.Engine.EngineObject>(() => AnimationJson.ReadController(name, bytes, n => bundle.LoadAsset(n, _clip!) as AnimationClip)));
        return (_clip, _controller);
    }
}
