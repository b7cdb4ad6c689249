namespace Rookery.Runtime.Resources;

/// <summary>A deferred unload of a bundle whose file is still loading.</summary>
public sealed class UnloadAssetBundleRequest
{
    /// <summary>The bundle name.</summary>
    public string abName = string.Empty;

    /// <summary>Also destroy the objects loaded from the bundle.</summary>
    public bool unloadNow;

    /// <summary>The bundle's record.</summary>
    public AssetBundleInfo? abInfo;
}
