using System.Collections;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Logging;
using Rookery.Lua;

namespace Rookery.Runtime.Resources;

/// <summary>
/// Loads bundles on demand with their dependencies from the manifest, serves named-asset requests from
/// them synchronously or as per-bundle serving tasks, counts references per bundle and unloads a bundle
/// when its count runs out (deferred while its file is still loading).
/// </summary>
public sealed class AssetBundleManager : Behaviour
{
    /// <summary>The manifest asset's name inside the manifest bundle.</summary>
    public const string MANIFEST_ASSET_NAME = AssetBundleManifest.AssetName;

    /// <summary>Every bundle the manifest lists; null until the manifest has loaded.</summary>
    internal List<string>? m_AllManifest;

    /// <summary>The loaded manifest.</summary>
    internal AssetBundleManifest? m_AssetBundleManifest;

    /// <summary>Recorded full dependency lists of loaded bundles that have dependencies.</summary>
    internal readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);

    /// <summary>The loaded set.</summary>
    internal readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);

    /// <summary>Per-bundle queues of asynchronous requests; an entry exists while its serving task runs.</summary>
    internal readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);

    /// <summary>Bundles whose file is being loaded asynchronously.</summary>
    internal readonly List<string> m_AssetBundleLoadingList = new();

    // The loading list's names as a set: with thousands of loads in flight a list scan per lookup grows quadratically.
    private readonly HashSet<string> _loadingNames = new(StringComparer.Ordinal);

    // The last hot-update folder made, with the data path and app name it was made from.
    private HotUpdateFolderName? _hotUpdateFolder;

    /// <summary>Deferred unloads, one per name.</summary>
    internal readonly Dictionary<string, UnloadAssetBundleRequest> m_AssetBundleUnloadingList = new(StringComparer.Ordinal);

    /// <summary>Answers the app name whose lower-cased form names the hot-update folder; the boot points it at the app settings.</summary>
    public static Func<string> AppNameSource { get; set; } = () => string.Empty;

    /// <summary>Loads the manifest bundle and its manifest asynchronously, then calls <paramref name="initOK"/>.</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        Log.Info("[AssetBundleManager] Initialize " + manifestName);
        UnloadAssetBundle(manifestName, true);
        if (!File.Exists(GetAssetFullPath(manifestName)))
        {
            // A game without assets has no manifest bundle: an ordinary case, not a failure.
            Log.Info("[AssetBundleManager] no bundle manifest '" + manifestName + "': the game has no asset bundles");
            initOK?.Invoke();
            return;
        }

        bool completed = false;
        LoadAssetAsync(
            manifestName,
            new[] { MANIFEST_ASSET_NAME },
            AssetType.BundleManifest,
            (objects, _) =>
            {
                completed = true;
                if (objects.Length > 0 && objects[0] is AssetBundleManifest manifest)
                {
                    m_AssetBundleManifest = manifest;
                    m_AllManifest = manifest.GetAllAssetBundles().ToList();
                }
                else
                {
                    Log.Error("[AssetBundleManager] the bundle manifest could not be initialised: bundle '" + manifestName + "' has no " + MANIFEST_ASSET_NAME);
                }

                initOK?.Invoke();
            },
            null,
            null);

        // A manifest bundle that cannot load drops its request silently; the boot must still go on.
        StartCoroutine(WatchManifestLoad(manifestName, () => completed, initOK));
    }

    /// <summary>Loads assets synchronously; null (and the error "OnLoadAsset--->>>" + name) when the bundle cannot be loaded.</summary>
    public EngineObject?[]? LoadAsset(string abName, string?[]? assetNames, AssetType assetType)
    {
        if (!assetType.IsManifest)
        {
            abName = abName.ToLowerInvariant();
        }

        var info = GetLoadedAssetBundle(abName);
        if (info == null)
        {
            OnLoadAssetBundle(abName, assetType);
            info = GetLoadedAssetBundle(abName);
            if (info == null)
            {
                Log.Error("OnLoadAsset--->>>" + abName);
                return null;
            }
        }

        EngineObject?[] result;
        if (assetNames != null)
        {
            result = new EngineObject?[assetNames.Length];
            for (int i = 0; i < assetNames.Length; i++)
            {
                result[i] = assetNames[i] is { } name ? info.m_AssetBundle.LoadAsset(name, assetType) : null;
            }
        }
        else
        {
            result = info.m_AssetBundle.LoadAllAssets();
        }

        info.m_ReferencedCount++;
        return result;
    }

    /// <summary>Queues an asynchronous request; the bundle's one serving task answers it in a later frame.</summary>
    public void LoadAssetAsync(string abName, string?[]? assetNames, AssetType assetType, Action<EngineObject?[], string?>? action, IScriptFunction? func, string? param)
    {
        if (!assetType.IsManifest)
        {
            abName = abName.ToLowerInvariant();
        }

        var request = new LoadAssetRequest { assetType = assetType, assetNames = assetNames, luaFunc = func, sharpFunc = action, param = param };
        if (m_LoadRequests.TryGetValue(abName, out var queue))
        {
            queue.Add(request);
            return;
        }

        m_LoadRequests[abName] = new List<LoadAssetRequest> { request };
        StartCoroutine(OnLoadAssetAsync(abName, assetType));
    }

    /// <summary>Releases one reference on the bundle and one on each recorded dependency.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        if (m_AllManifest == null)
        {
            return;
        }

        abName = abName.ToLowerInvariant();
        UnloadAssetBundleInternal(abName, isThorough);
        UnloadDependencies(abName, isThorough);
    }

    /// <summary>Unloads every loaded bundle with every object loaded from them; the tables stay as they are.</summary>
    public void Clear() => AssetBundle.UnloadAllAssetBundles(true);

    /// <summary>Where a bundle's file is: the hot-update folder when the file is there, else the package's resource folder.</summary>
    public string GetAssetFullPath(string path)
    {
        var candidate = Path.Combine(HotUpdateFolder(), path);
        return File.Exists(candidate) ? candidate : Path.Combine(Application.StreamingAssetsPath, path);
    }

    /// <summary>The bundle's record when it and every recorded dependency are loaded; otherwise null.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info))
        {
            return null;
        }

        if (m_Dependencies.TryGetValue(abName, out var deps))
        {
            foreach (var d in deps)
            {
                if (!m_LoadedAssetBundles.ContainsKey(d))
                {
                    return null;
                }
            }
        }

        return info;
    }

    /// <summary>Loads a bundle and its missing dependencies synchronously.</summary>
    internal void OnLoadAssetBundle(string abName, AssetType type)
    {
        // A bundle still loaded but missing a dependency is not loaded twice: only the missing ones are.
        bool reloading = m_LoadedAssetBundles.ContainsKey(abName);
        var bundle = reloading ? null : LoadBundleFile(abName);
        if (!type.IsManifest)
        {
            var deps = DependenciesOf(abName);
            if (deps.Length > 0)
            {
                bool counted = reloading && m_Dependencies.ContainsKey(abName);
                m_Dependencies[abName] = deps;
                foreach (var d in deps)
                {
                    if (m_LoadedAssetBundles.TryGetValue(d, out var dep))
                    {
                        if (!counted)
                        {
                            dep.m_ReferencedCount++;
                        }
                    }
                    else if (!m_LoadRequests.ContainsKey(d))
                    {
                        OnLoadAssetBundle(d, type);
                    }
                }
            }
        }

        if (bundle != null)
        {
            m_LoadedAssetBundles[abName] = new AssetBundleInfo(bundle);
        }
    }

    /// <summary>Loads a bundle and its dependencies asynchronously.</summary>
    internal IEnumerator OnLoadAssetBundleAsync(string abName, AssetType type)
    {
        AssetBundleCreateRequest? load = null;
        bool listed = false;
        if (!_loadingNames.Contains(abName))
        {
            m_AssetBundleLoadingList.Add(abName);
            _loadingNames.Add(abName);
            listed = true;
            if (IsSafeName(abName))
            {
                // The path is only needed by the file load; finding it (a file-system lookup) runs on its worker.
                load = AssetBundleLoads.LoadFromFileAsync(() => GetAssetFullPath(abName));
            }
            else
            {
                Log.Warning("[AssetBundleManager] refused bundle name '" + abName + "': it leaves the bundle folders");
            }
        }

        if (!type.IsManifest)
        {
            var deps = DependenciesOf(abName);
            if (deps.Length > 0)
            {
                m_Dependencies.TryAdd(abName, deps);
                foreach (var d in deps)
                {
                    if (m_LoadedAssetBundles.TryGetValue(d, out var dep))
                    {
                        dep.m_ReferencedCount++;
                    }
                    else if (!m_LoadRequests.ContainsKey(d))
                    {
                        yield return StartCoroutine(OnLoadAssetBundleAsync(d, type));
                    }
                }
            }
        }

        if (listed)
        {
            if (load != null)
            {
                yield return load;
            }
        }
        else
        {
            // Another task loads the file; give up when that load ends without the bundle.
            while (!m_LoadedAssetBundles.ContainsKey(abName) && _loadingNames.Contains(abName))
            {
                yield return null;
            }
        }

        if (m_LoadedAssetBundles.TryGetValue(abName, out var info))
        {
            info.m_ReferencedCount++;
            if (load?.AssetBundle is { } extra && !ReferenceEquals(extra, info.m_AssetBundle))
            {
                extra.Unload(false);
            }
        }
        else if (load?.AssetBundle is { } loaded)
        {
            m_LoadedAssetBundles[abName] = new AssetBundleInfo(loaded);
        }

        if (listed)
        {
            m_AssetBundleLoadingList.Remove(abName);
            _loadingNames.Remove(abName);
        }
    }

    /// <summary>Serves the request queue of one bundle.</summary>
    internal IEnumerator OnLoadAssetAsync(string abName, AssetType assetType)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info == null)
        {
            yield return StartCoroutine(OnLoadAssetBundleAsync(abName, assetType));
            info = GetLoadedAssetBundle(abName);
            if (info == null)
            {
                m_LoadRequests.Remove(abName);
                yield break;
            }
        }

        if (!m_LoadRequests.TryGetValue(abName, out var queue))
        {
            yield break;
        }

        for (int i = 0; i < queue.Count; i++)
        {
            var request = queue[i];
            var bundle = info.m_AssetBundle;
            EngineObject?[] result;
            if (request.assetNames == null)
            {
                var all = bundle.LoadAllAssetsAsync();
                yield return all;
                result = all.AllAssets;
            }
            else
            {
                result = new EngineObject?[request.assetNames.Length];
                for (int n = 0; n < request.assetNames.Length; n++)
                {
                    if (request.assetNames[n] is { } name)
                    {
                        var one = bundle.LoadAssetAsync(name, request.assetType);
                        yield return one;
                        result[n] = one.Asset;
                    }
                }
            }

            Deliver(request, result);
            info.m_ReferencedCount++;
        }

        m_LoadRequests.Remove(abName);
    }

    /// <summary>Releases one reference; a bundle at 0 is unloaded, or deferred while its file loads.</summary>
    internal void UnloadAssetBundleInternal(string abName, bool unloadNow)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info == null)
        {
            return;
        }

        info.m_ReferencedCount--;
        if (info.m_ReferencedCount >= 1)
        {
            return;
        }

        if (_loadingNames.Contains(abName))
        {
            if (m_AssetBundleUnloadingList.TryGetValue(abName, out var waiting))
            {
                // One deferred unload per name: a later thorough unload makes the waiting one thorough.
                waiting.unloadNow |= unloadNow;
            }
            else
            {
                m_AssetBundleUnloadingList[abName] = new UnloadAssetBundleRequest { abName = abName, unloadNow = unloadNow, abInfo = info };
            }

            return;
        }

        info.m_AssetBundle.Unload(unloadNow);
        m_LoadedAssetBundles.Remove(abName);
    }

    /// <summary>Releases one reference on each recorded dependency, then forgets the list.</summary>
    internal void UnloadDependencies(string abName, bool isThorough)
    {
        if (!m_Dependencies.TryGetValue(abName, out var deps))
        {
            return;
        }

        foreach (var d in deps)
        {
            UnloadAssetBundleInternal(d, isThorough);
        }

        m_Dependencies.Remove(abName);
    }

    /// <summary>Carries out deferred unloads whose bundle is no longer loading.</summary>
    internal void TryUnloadAssetBundle()
    {
        if (m_AssetBundleUnloadingList.Count == 0)
        {
            return;
        }

        foreach (var (name, request) in m_AssetBundleUnloadingList.ToArray())
        {
            if (_loadingNames.Contains(name))
            {
                continue;
            }

            m_AssetBundleUnloadingList.Remove(name);
            var info = request.abInfo!;
            bool current = m_LoadedAssetBundles.TryGetValue(name, out var now) && ReferenceEquals(now, info);

            // A bundle that gained a reference while its unload waited is in use again: keep it.
            if (current && info.m_ReferencedCount > 0)
            {
                continue;
            }

            if (!info.m_AssetBundle.IsDestroyed)
            {
                info.m_AssetBundle.Unload(request.unloadNow);
            }

            if (current)
            {
                m_LoadedAssetBundles.Remove(name);
            }
        }
    }

    /// <inheritdoc />
    protected override void Update() => TryUnloadAssetBundle();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // A destroyed manager must not keep its bundle names taken from the next one.
        foreach (var info in m_LoadedAssetBundles.Values)
        {
            info.m_AssetBundle.Unload(false);
        }
    }

    private static bool IsSafeName(string abName)
    {
        if (abName.Length == 0 || Path.IsPathRooted(abName))
        {
            return false;
        }

        // No "." or ".." segment between separators of either kind; checked in place, since every load asks.
        int start = 0;
        for (int i = 0; i <= abName.Length; i++)
        {
            if (i == abName.Length || abName[i] is '/' or '\\')
            {
                var segment = abName.AsSpan(start, i - start);
                if (segment is "." or "..")
                {
                    return false;
                }

                start = i + 1;
            }
        }

        return true;
    }

    private static void Deliver(LoadAssetRequest request, EngineObject?[] result)
    {
        // A callback that throws must not end the serving task: the queue would stay and hang every later request.
        if (request.sharpFunc is { } sharp)
        {
            request.sharpFunc = null;
            try
            {
                sharp(result, request.param);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        if (request.luaFunc is { } lua)
        {
            request.luaFunc = null;
            try
            {
                if (lua.IsAlive)
                {
                    lua.Call(result, request.param);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                lua.Release();
            }
        }
    }

    private AssetBundle? LoadBundleFile(string abName)
    {
        if (!IsSafeName(abName))
        {
            Log.Warning("[AssetBundleManager] refused bundle name '" + abName + "': it leaves the bundle folders");
            return null;
        }

        return AssetBundle.LoadFromFile(GetAssetFullPath(abName));
    }

    // The data folder joined with the lower-cased app name, made again only when either changes: every load asks.
    private string HotUpdateFolder()
    {
        var (dataPath, appName) = (Application.PersistentDataPath, AppNameSource());
        var known = _hotUpdateFolder;
        if (known != null && ReferenceEquals(known.DataPath, dataPath) && ReferenceEquals(known.AppName, appName))
        {
            return known.Folder;
        }

        var folder = dataPath + "/" + appName.ToLowerInvariant();
        _hotUpdateFolder = new HotUpdateFolderName(dataPath, appName, folder);
        return folder;
    }

    private string[] DependenciesOf(string abName) => m_AssetBundleManifest?.GetAllDependencies(abName) ?? Array.Empty<string>();

    private IEnumerator WatchManifestLoad(string manifestName, Func<bool> completed, Action? initOK)
    {
        while (m_LoadRequests.ContainsKey(manifestName) && !completed())
        {
            yield return null;
        }

        if (!completed())
        {
            Log.Error("[AssetBundleManager] the bundle manifest could not be initialised: bundle '" + manifestName + "' cannot be loaded");
            initOK?.Invoke();
        }
    }
}
