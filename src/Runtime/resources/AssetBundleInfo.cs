using Rookery.Engine.Assets;

namespace Rookery.Runtime.Resources;

/// <summary>A loaded bundle and its reference count; a new record counts 1.</summary>
public sealed class AssetBundleInfo
{
    /// <summary>The engine's loaded bundle.</summary>
    public AssetBundle m_AssetBundle;

    /// <summary>References held on the bundle.</summary>
    public int m_ReferencedCount;

    /// <summary>Records a bundle with one reference.</summary>
    public AssetBundleInfo(AssetBundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 1;
    }
}
