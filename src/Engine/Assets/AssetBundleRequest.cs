using Rookery.Engine.Scheduling;

namespace Rookery.Engine.Assets;

/// <summary>Assets being read from a bundle in the background; done on the main thread.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    /// <summary>The first asset asked for, or null when the bundle lacks it (set once done).</summary>
    public EngineObject? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    /// <summary>Every asset loaded (for a single-name load, that one asset or nothing).</summary>
    public EngineObject[] AllAssets { get; private set; } = Array.Empty<EngineObject>();

    internal void Complete(EngineObject[] assets)
    {
        AllAssets = assets;
        Finish();
    }
}
