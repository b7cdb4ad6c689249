using Rookery.Engine.Scheduling;

namespace Rookery.Engine.Assets;

/// <summary>A bundle file being read in the background; done on the main thread with the bundle or null.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    /// <summary>The file being read; empty until the worker has chosen it, final once done.</summary>
    public string Path { get; internal set; } = string.Empty;

    /// <summary>The loaded bundle, or null when the file could not be loaded (set once done).</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal void Complete(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Finish();
    }
}
