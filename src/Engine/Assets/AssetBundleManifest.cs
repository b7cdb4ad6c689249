namespace Rookery.Engine.Assets;

/// <summary>The manifest of a set of bundles: every bundle's name and its direct and full dependency lists.</summary>
public sealed class AssetBundleManifest : Asset
{
    /// <summary>The name the manifest asset has inside its bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, (string[] Direct, string[] All)> _bundles;
    private readonly string[] _names;

    /// <summary>Makes a manifest from each bundle's direct and full dependency lists.</summary>
    public AssetBundleManifest(IEnumerable<(string Bundle, string[] Direct, string[] All)> bundles)
    {
        Name = AssetName;
        _bundles = new Dictionary<string, (string[], string[])>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var (bundle, direct, all) in bundles)
        {
            if (_bundles.TryAdd(bundle, (direct, all)))
            {
                names.Add(bundle);
            }
        }

        _names = names.ToArray();
    }

    /// <summary>Every bundle name, in manifest order.</summary>
    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>The full dependency list of a bundle (direct and indirect); empty for an unknown one.</summary>
    public string[] GetAllDependencies(string bundle) =>
        _bundles.TryGetValue(bundle, out var d) ? (string[])d.All.Clone() : Array.Empty<string>();

    /// <summary>The bundles a bundle refers to itself; empty for an unknown one.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        _bundles.TryGetValue(bundle, out var d) ? (string[])d.Direct.Clone() : Array.Empty<string>();
}
