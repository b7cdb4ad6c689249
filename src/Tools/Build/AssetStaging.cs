namespace Rookery.Tools.Build;

/// <summary>The start of a staged copy of the assets, made when some of their files must be compiled first.</summary>
internal static class AssetStaging
{
    /// <summary>
    /// True when <paramref name="assetsFolder"/> holds a file ending in <paramref name="sourceSuffix"/>; the
    /// staging folder is then emptied for a fresh copy. False (nothing to stage) when there is none.
    /// </summary>
    public static bool Prepare(string assetsFolder, string stagingFolder, string sourceSuffix)
    {
        if (!Directory.Exists(assetsFolder) ||
            !Directory.EnumerateFiles(assetsFolder, "*" + sourceSuffix, SearchOption.AllDirectories).Any())
        {
            return false;
        }

        if (Directory.Exists(stagingFolder))
        {
            Directory.Delete(stagingFolder, true);
        }

        return true;
    }
}
