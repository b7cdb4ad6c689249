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
        (typeof(Rookery.Engine.UI.Canvas), "Engine.UI.Canvas", true),
        (typeof(Rookery.Engine.UI.RectTransform), "Engine.UI.RectTransform", true),
        (typeof(Rookery.Engine.UI.Graphic), "Engine.UI.Graphic", true),
        (typeof(Rookery.Engine.UI.Image), "Engine.UI.Image", true),
        (typeof(Rookery.Engine.UI.Text), "Engine.UI.Text", true),
        (typeof(Rookery.Engine.UI.RichText), "Engine.UI.RichText", true),
        (typeof(Rookery.Engine.UI.Selectable), "Engine.UI.Selectable", true),
        (typeof(Rookery.Engine.UI.Button), "Engine.UI.Button", true),
        (typeof(Rookery.Engine.UI.Slider), "Engine.UI.Slider", true),
        (typeof(Rookery.Engine.UI.Toggle), "Engine.UI.Toggle", true),
        (typeof(Rookery.Engine.UI.Panel), "Engine.UI.Panel", true),
        (typeof(Rookery.Engine.UI.ScrollRect), "Engine.UI.ScrollRect", true),
        (typeof(Rookery.Engine.UI.InputField), "Engine.UI.InputField", true),
        (typeof(Rookery.Engine.UI.RichInputField), "Engine.UI.RichInputField", true),
        (typeof(Rookery.Engine.UI.LayoutGroup), "Engine.UI.LayoutGroup", true),
        (typeof(Rookery.Engine.UI.HorizontalLayoutGroup), "Engine.UI.HorizontalLayoutGroup", true),
        (typeof(Rookery.Engine.UI.VerticalLayoutGroup), "Engine.UI.VerticalLayoutGroup", true),
        (typeof(Rookery.Engine.UI.GridLayoutGroup), "Engine.UI.GridLayoutGroup", true),
        (typeof(Rookery.Engine.UI.UIEvent), "Engine.UI.UIEvent", true),
        (typeof(Rookery.Engine.UI.TextAnchor), "Engine.UI.TextAnchor", true),
        (typeof(Rookery.Engine.UI.ImageType), "Engine.UI.ImageType", true),
        (typeof(Rookery.Engine.UI.SliderDirection), "Engine.UI.SliderDirection", true),
        (typeof(Rookery.Engine.UI.RectMask), "Engine.UI.RectMask", true),
        (typeof(Rookery.Engine.UI.Events.EventSystem), "Engine.Events.EventSystem", true),
        (typeof(Rookery.Engine.UI.Events.PointerEventData), "Engine.Events.PointerEventData", true),
        (typeof(Rookery.Engine.UI.Events.RaycastResult), "Engine.Events.RaycastResult", true),
        (typeof(Rookery.Engine.UI.Events.ExecuteEvents), "Engine.Events.ExecuteEvents", true),
        (typeof(Rookery.Engine.UI.Events.EventKind), "Engine.Events.EventKind", true),
        (typeof(Rookery.Engine.Rendering.Material), "Engine.Rendering.Material", true),
        (typeof(Rookery.Engine.Rendering.Sprite), "Engine.Rendering.Sprite", true),
        (typeof(Rookery.Engine.Rendering.Camera), "Engine.Rendering.Camera", true),
        (typeof(Rookery.Engine.Rendering.Shader), "Engine.Rendering.Shader", true),
        (typeof(Rookery.Engine.Assets.AssetType), "Engine.Assets.AssetType", true),
        (typeof(Rookery.Engine.Assets.AssetBundle), "Engine.Assets.AssetBundle", true),
        (typeof(Rookery.Engine.Assets.AssetBundleManifest), "Engine.Assets.AssetBundleManifest", true),
        (typeof(Rookery.Engine.Assets.AssetBundleRequest), "Engine.Assets.AssetBundleRequest", true),
        (typeof(Rookery.Engine.Assets.AssetBundleCreateRequest), "Engine.Assets.AssetBundleCreateRequest", true),
        (typeof(Rookery.Engine.Assets.ObjectTemplate), "Engine.Assets.ObjectTemplate", true),
        (typeof(Rookery.Engine.Assets.Texture2D), "Engine.Assets.Texture2D", true),
        (typeof(Rookery.Engine.Assets.AudioClip), "Engine.Assets.AudioClip", true),
        (typeof(Rookery.Engine.Assets.TextAsset), "Engine.Assets.TextAsset", true),
        (typeof(Rookery.Engine.Assets.FontAsset), "Engine.Assets.FontAsset", true),
        (typeof(Rookery.Engine.Assets.SoundSource), "Engine.Assets.SoundSource", true),
        (typeof(Rookery.Engine.Assets.ObjectInstantiator), "Engine.Assets.ObjectInstantiator", true),
        (typeof(World), "Engine.World", true),
        (typeof(Clock), "Engine.Clock", true),
        (typeof(Rookery.Physics.Rigidbody), "Engine.Rigidbody", true),
        (typeof(Rookery.Physics.Collider), "Engine.Collider", true),
        (typeof(Rookery.Physics.BoxCollider), "Engine.BoxCollider", true),
        (typeof(Rookery.Physics.SphereCollider), "Engine.SphereCollider", true),
        (typeof(Rookery.Physics.CapsuleCollider), "Engine.CapsuleCollider", true),
        (typeof(Rookery.Physics.ForceMode), "Engine.ForceMode", true),
        (typeof(Rookery.Physics.PhysicsQueries), "Engine.Physics", true),
        (typeof(Rookery.Physics.RaycastHit), "Engine.RaycastHit", true),
        (typeof(Rookery.Engine.Rendering.Renderer), "Engine.Rendering.Renderer", true),
        (typeof(Rookery.Engine.Rendering.SpriteRenderer), "Engine.Rendering.SpriteRenderer", true),
        (typeof(Rookery.Engine.Rendering.MeshRenderer), "Engine.Rendering.MeshRenderer", true),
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
        ComponentTypes.Register(typeof(Rookery.Physics.Rigidbody).Assembly);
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
            // Scripts create scene objects themselves (Engine.SceneObject.New(name)); the other engine types come from the engine.
            state.Register(type, name, constructible: type == typeof(SceneObject), lazy: lazy);
        }

        state.RegisterFunction("Engine.Debug.Log", (Action<object?>)(m => Log.Info(m?.ToString() ?? "nil")));
        state.RegisterFunction("Engine.Debug.LogWarning", (Action<object?>)(m => Log.Warning(m?.ToString() ?? "nil")));
        state.RegisterFunction("Engine.Debug.LogError", (Action<object?>)(m => Log.Error(m?.ToString() ?? "nil")));
    }
}
