/*
 * Runs a Lua script against SkeletonAnimManager and two skeleton graphics passed in as globals,
 * then checks the flag and values the script leaves behind. The globals must be set before the
 * file runs.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Runtime.Anim;
using Rookery.Runtime.Tests.Net;

namespace Rookery.Runtime.Tests.Anim;

/// <summary>Runs tests/lua/skeletons.lua in a real LuaJIT state under a fixed 0.02 s step.</summary>
public sealed class SkeletonScriptTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void SkeletonScriptRunsWithoutError()
    {
        var data = SkeletonFixtures.Data();
        var manager = new SceneObject("Units").AddComponent<SkeletonAnimManager>();
        using var log = new LogCapture();
        using var state = ScriptHost.NewState(_world);
        state.SetGlobal("manager", manager);
        var unit = SkeletonFixtures.Graphic("unit", data);
        state.SetGlobal("unit", unit);
        state.SetGlobal("unit2", SkeletonFixtures.Graphic("unit2", data));

        try
        {
            state.DoFile("skeletons.lua");
        }
        catch (Exception e)
        {
            throw new Exception(string.Join("\n", log.Lines.Select(l => l.Type + ": " + l.Message)), e);
        }

        Assert.Equal(true, state.GetGlobal("done"));
        // Invokes by hand the two hooks the script has assigned to the graphic; an unassigned one
        // would fail here. The first must bring the script's counter to 1 and the second must pass
        // the graphic itself back.
        unit.OnPostProcessVertices!(new Rookery.Skeleton.Rendering.SkeletonMeshBuffers());
        unit.OnMeshAndMaterialsUpdated!(unit);
        Assert.Equal(1.0, state.GetGlobal("generated"));
        Assert.Same(unit, state.GetGlobal("renderedBy"));
    }
}
