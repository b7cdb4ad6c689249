using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Lua;

namespace Rookery.Runtime.Resources;

/// <summary>The one entry point through which the boot and the scripts load and release assets; every call goes to the bundle manager.</summary>
[LuaExport("ResourceManager")]
public sealed class ResourceManager : Behaviour
{
    /// <summary>The bundle manager every operation goes to; set by <see cref="Initialize"/>.</summary>
    internal AssetBundleManager? mABMgr;

    /// <summary>The current bundle manager, or null before <see cref="Initialize"/>.</summary>
    [LuaHide]
    public AssetBundleManager? BundleManager => mABMgr;

    /// <summary>Adds a new bundle manager to this object and uses it from then on.</summary>
    public void Initialize() => mABMgr = SceneObject.AddComponent<AssetBundleManager>();

    /// <summary>Loads the bundle manifest; <paramref name="initOK"/> signals that loads may begin.</summary>
    public void InitResManifest(string manifestName, Action? initOK) => Manager.Initialize(manifestName, initOK);

    /// <summary>Unloads every bundle with every object loaded from them; nothing to do before <see cref="Initialize"/> (a boot stopped early).</summary>
    public void Clear() => mABMgr?.Clear();

    /// <summary>Loads templates (null names: every asset of the bundle) synchronously; null when the bundle cannot be loaded.</summary>
    public EngineObject?[]? LoadPrefab(string abName, string?[]? assetNames) => Manager.LoadAsset(abName, assetNames, AssetType.Template);

    /// <summary>Loads assets of a type synchronously; null when the bundle cannot be loaded.</summary>
    public EngineObject?[]? LoadAsset(string abName, string?[]? assetNames, AssetType assetType) => Manager.LoadAsset(abName, assetNames, assetType);

    /// <summary>Loads templates asynchronously and calls the script function once with the objects and <paramref name="param"/>, then releases it.</summary>
    public void LoadPrefabAsync(string abName, string?[]? assetNames, IScriptFunction? func, string? param) =>
        Manager.LoadAssetAsync(abName, assetNames, AssetType.Template, null, func, param);

    /// <summary>Loads templates asynchronously and calls the native callback with the objects and <paramref name="param"/>.</summary>
    public void LoadPrefabAsync(string abName, string?[]? assetNames, Action<EngineObject?[], string?>? func, string? param) =>
        Manager.LoadAssetAsync(abName, assetNames, AssetType.Template, func, null, param);

    /// <summary>Loads assets of a type asynchronously and calls the script function once, then releases it.</summary>
    public void LoadAssetAsync(string abName, string?[]? assetNames, AssetType assetType, IScriptFunction? func, string? param) =>
        Manager.LoadAssetAsync(abName, assetNames, assetType, null, func, param);

    /// <summary>Loads assets of type <typeparamref name="T"/> asynchronously and calls the native callback.</summary>
    [LuaHide]
    public void LoadAssetAsync<T>(string abName, string?[]? assetNames, Action<EngineObject?[], string?>? func, string? param)
        where T : EngineObject =>
        Manager.LoadAssetAsync(abName, assetNames, AssetType.Of(typeof(T)), func, null, param);

    /// <summary>Releases one reference on the bundle and its dependencies; <paramref name="isThorough"/> also destroys its loaded objects when it goes.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough) => Manager.UnloadAssetBundle(abName, isThorough);

    private AssetBundleManager Manager => mABMgr ?? throw new InvalidOperationException("ResourceManager.Initialize must run before any other operation");
}
