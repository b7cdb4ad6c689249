using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Lua;

namespace Rookery.Runtime.Resources;

/// <summary>One queued asynchronous request for assets of a bundle.</summary>
public sealed class LoadAssetRequest
{
    /// <summary>The asset type to load.</summary>
    public AssetType assetType = AssetType.Object;

    /// <summary>Names to load, or null for every asset of the bundle.</summary>
    public string?[]? assetNames;

    /// <summary>Script function to call with the result, or null.</summary>
    public IScriptFunction? luaFunc;

    /// <summary>Native callback to call with the result, or null.</summary>
    public Action<EngineObject?[], string?>? sharpFunc;

    /// <summary>Passed back unchanged.</summary>
    public string? param;
}
