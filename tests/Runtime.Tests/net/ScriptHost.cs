/*
 * Prepares Lua states for script tests that run against a World. NewState binds step and
 * step_until to the World it is given, so a script advances that World's frames itself.
 */
using Rookery.Tests.Shared;
using Rookery.Engine;
using Rookery.Lua;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Tests.Net;

/// <summary>A LuaJIT state with the runtime's API, tests/lua on its path, and frame-stepping functions.</summary>
public static class ScriptHost
{
    public static LuaState NewState(World world)
    {
        var state = new LuaState(new LuaStateOptions());
        ScriptApi.Register(state);
        state.AddSearchPath(LuaTestsFolder());
        state.RegisterFunction("step", (Action<int>)(n => world.RunFrames(n, 0.02f)));
        state.RegisterFunction("step_until", (Action<Func<bool>>)(condition => Frames.StepUntil(world, condition)));
        return state;
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent contains tests/lua/net.lua, so the
    /// depth of the build output does not matter. Parent is null above the root, which ends the
    /// loop in the exception.
    /// </summary>
    private static string LuaTestsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "lua");
            if (File.Exists(Path.Combine(candidate, "net.lua")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("tests/lua/net.lua not found above " + AppContext.BaseDirectory);
    }
}
