using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.Scenes;
using Rookery.Engine.Scheduling;
using Rookery.Lua;

namespace Rookery.Runtime.LuaHost;

/// <summary>Registers everything scripts may touch: the runtime's own exported classes, then the engine types under the global table Engine.</summary>
public static class ScriptApi
{
    /// <summary>Engine types and their Lua names; a later subsystem adds its own with <see cref="AddEngineType"/>.</summary>
    private static readonly List<(Type Type, string Name, bool Lazy)> EngineTypes = new()
    {
        (typeof(EngineObject), "Engine.Object", false),
        (typeof(SceneObject), "Engine.SceneObject", false),
        (typeof(Component), "Engine.Component", false),
        (typeof(Behaviour), "Engine.Behaviour", false),
        (typeof(Transform), "Engine.Transform", false),
        (typeof(Time), "Engine.Time", false),
        (typeof(Input), "Engine.Input", false),
        (typeof(Key), "Engine.KeyCode", false),
        (typeof(Screen), "Engine.Screen", false),
        (typeof(Application), "Engine.Application", false),
        (typeof(Preferences), "Engine.PlayerPrefs", false),
        (typeof(Clipboard), "Engine.Clipboard", false),
        (typeof(Layers), "Engine.LayerMask", false),
        (typeof(LogType), "Engine.LogType", false),
        (typeof(AsyncOperation), "Engine.AsyncOperation", false),
        (typeof(Coroutine), "Engine.Coroutine", false),
        (typeof(SceneManager), "Engine.SceneManagement.SceneManager", false),
        (typeof(SceneLoadOperation), "Engine.SceneManagement.SceneLoadOperation", false),
        (typeof(World), "Engine.World", true),
        (typeof(Clock), "Engine.Clock", true),
    };

    /// <summary>Adds an engine type to every state created from now on.</summary>
    public static void AddEngineType(Type type, string luaName, bool lazy = false)
    {
        lock (EngineTypes)
        {
            if (!EngineTypes.Any(t => t.Type == type))
            {
                EngineTypes.Add((type, luaName, lazy));
            }
        }
    }

    /// <summary>The engine types registered, for the API document.</summary>
    public static IReadOnlyList<(Type Type, string Name, bool Lazy)> RegisteredEngineTypes
    {
        get
        {
            lock (EngineTypes)
            {
                return EngineTypes.ToList();
            }
        }
    }

    /// <summary>Registers the script-facing API on a new state.</summary>
    public static void Register(LuaState state)
    {
        ComponentTypes.Register(typeof(RuntimeAssembly).Assembly);
        state.RegisterExports(typeof(RuntimeAssembly).Assembly);
        state.RegisterStruct<Color>(
            "Color",
            new[] { "r", "g", "b", "a" },
            static (in Color c, Span<double> f) =>
            {
                f[0] = c.R;
                f[1] = c.G;
                f[2] = c.B;
                f[3] = c.A;
            },
            static f => new Color((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        foreach (var (type, name, lazy) in RegisteredEngineTypes)
        {
            state.Register(type, name, constructible: false, lazy: lazy);
        }

        state.RegisterFunction("Engine.Debug.Log", (Action<object?>)(m => Log.Info(m?.ToString() ?? "nil")));
        state.RegisterFunction("Engine.Debug.LogWarning", (Action<object?>)(m => Log.Warning(m?.ToString() ?? "nil")));
        state.RegisterFunction("Engine.Debug.LogError", (Action<object?>)(m => Log.Error(m?.ToString() ?? "nil")));
    }
}
