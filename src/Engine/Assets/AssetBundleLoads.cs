namespace Rookery.Engine.Assets;

/// <summary>
/// Bundle loads for native callers only: kept off <see cref="AssetBundle"/>, whose members scripts can reach, as
/// the path function here runs on a worker thread, where no script may run.
/// </summary>
public static class AssetBundleLoads
{
    /// <summary>
    /// Loads a bundle file in the background with its path chosen on the worker: where finding the file takes a
    /// file-system lookup, thousands of loads started in one frame keep those lookups off the main thread.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(Func<string> resolvePath) => AssetBundle.LoadResolvedAsync(resolvePath);
}
