/*
 * Runs resources.lua against a ResourceManager backed by real bundle files and checks the
 * reference counts it leaves behind. The fixture steps the world until the manifest callback
 * fires, and only then does the Lua state receive the manager as the global resMgr. The script's
 * two phases run on either side of a drain of the load queue.
 */
using Rookery.Lua;
using Rookery.Runtime.LuaHost;
using Rookery.Runtime.Resources;

namespace Rookery.Runtime.Tests.Resources;

/// <summary>Runs tests/lua/resources.lua in a real LuaJIT state holding the runtime's script API.</summary>
public sealed class ResourcesScriptTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ResourcesScriptRunsWithoutError()
    {
        _f.Bundle("art");
        _f.Bundle("ui");
        _f.Manifest(("art", Array.Empty<string>()), ("ui", new[] { "art" }));
        var resources = _f.Owner.AddComponent<ResourceManager>();
        resources.Initialize();
        bool ready = false;
        resources.InitResManifest("StreamingAssets", () => ready = true);
        _f.StepUntil(() => ready);

        var errors = new List<string>();
        using var state = new LuaState(new LuaStateOptions { Log = (level, text) => { if (level == LuaLogLevel.Error) errors.Add(text); } });
        ScriptApi.Register(state);
        state.AddSearchPath(LuaTestsFolder());
        state.SetGlobal("resMgr", resources);
        state.DoFile("resources.lua");
        state.DoString("phase1()");
        var manager = resources.BundleManager!;
        // ResourceManager uses a bundle manager of its own, so counts are read from it; the
        // fixture's Count, IsLoaded and Settle look at a different one.
        Assert.NotSame(_f.Manager, manager);
        Assert.Equal(3, manager.m_LoadedAssetBundles["ui"].m_ReferencedCount);
        _f.StepUntil(() => manager.m_LoadRequests.Count == 0);
        state.DoString("phase2()");
        Assert.Empty(errors);
        Assert.Equal(4, manager.m_LoadedAssetBundles["ui"].m_ReferencedCount);
        Assert.False(manager.m_LoadedAssetBundles.ContainsKey("art"));
    }

    /// <summary>
    /// Climbs from the test output folder towards the root and returns the first tests/lua that
    /// holds the script, whatever the working directory is.
    /// </summary>
    private static string LuaTestsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "lua");
            if (File.Exists(Path.Combine(candidate, "resources.lua")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("tests/lua/resources.lua not found above " + AppContext.BaseDirectory);
    }
}
