/*
 * Decides which C# types, functions and callback shapes Lua code can reach, and binds them to a
 * state. LuaManager.Awake and LuaApiReference.Generate both call Register on a fresh LuaState and
 * raise StateCreated after it, so the running game and the generated document share one list. Two
 * static tables hold the choices: EngineTypes, which grows through AddEngineType under a lock, and
 * CallbackTypes. Register first sets the state's member filter and destroyed test, then the
 * process-wide component and value types, and only then binds classes, log functions and delegate
 * constructors. An engine type has to be added before Register runs to appear in that state.
 */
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
        (typeof(Rookery.Animation.Components.Animator), "Engine.Animator", false),
        (typeof(Rookery.Animation.Control.AnimatorController), "Engine.AnimatorController", true),
        (typeof(Rookery.Animation.Control.AnimatorStateInfo), "Engine.AnimatorStateInfo", true),
        (typeof(Rookery.Animation.Clips.AnimationClip), "Engine.AnimationClip", true),
        (typeof(Rookery.Animation.Clips.AnimationEvent), "Engine.AnimationEvent", true),
        (typeof(Rookery.Particles.Components.ParticleSystem), "Engine.ParticleSystem", false),
        (typeof(Rookery.Particles.Assets.ParticleEffect), "Engine.ParticleEffect", true),
        (typeof(Rookery.Skeleton.Graphics.SkeletonGraphic), "Skeleton.SkeletonGraphic", false),
        (typeof(Rookery.Skeleton.Graphics.SkeletonRenderer), "Skeleton.SkeletonRenderer", true),
        (typeof(Rookery.Skeleton.State.AnimationState), "Skeleton.AnimationState", true),
        (typeof(Rookery.Skeleton.State.TrackEntry), "Skeleton.TrackEntry", true),
        (typeof(Rookery.Skeleton.Skeleton), "Skeleton.Skeleton", true),
        (typeof(Rookery.Skeleton.Bone), "Skeleton.Bone", true),
        (typeof(Rookery.Skeleton.Slot), "Skeleton.Slot", true),
        (typeof(Rookery.Skeleton.SkeletonData), "Skeleton.SkeletonData", true),
        (typeof(Rookery.Tweens.TweenManager), "Engine.Tweens.TweenManager", true),
        (typeof(Rookery.Tweens.Tween), "Engine.Tweens.Tween", true),
        (typeof(Rookery.Tweens.Tweener), "Engine.Tweens.Tweener", true),
        (typeof(Rookery.Tweens.Sequence), "Engine.Tweens.Sequence", true),
        (typeof(Rookery.Tweens.PathTweener), "Engine.Tweens.PathTweener", true),
        (typeof(Rookery.Tweens.Ease), "Engine.Tweens.Ease", true),
        (typeof(Rookery.Tweens.LoopType), "Engine.Tweens.LoopType", true),
        (typeof(Rookery.Tweens.PathType), "Engine.Tweens.PathType", true),
        (typeof(Rookery.Tweens.RotateMode), "Engine.Tweens.RotateMode", true),
        (typeof(Rookery.Tweens.UpdateType), "Engine.Tweens.UpdateType", true),
        (typeof(Rookery.Tweens.Shortcuts.Tweening), "Engine.Tweens.Tweening", true),
        (typeof(Rookery.Tweens.Shortcuts.TransformTweens), "Engine.Tweens.TransformTweens", true),
        (typeof(Rookery.Tweens.Shortcuts.RectTransformTweens), "Engine.Tweens.RectTransformTweens", true),
        (typeof(Rookery.Tweens.Shortcuts.GraphicTweens), "Engine.Tweens.GraphicTweens", true),
        (typeof(Rookery.Tweens.Shortcuts.TextTweens), "Engine.Tweens.TextTweens", true),
        (typeof(Rookery.Tweens.Shortcuts.ScrollRectTweens), "Engine.Tweens.ScrollRectTweens", true),
        (typeof(Rookery.Tweens.Shortcuts.SoundSourceTweens), "Engine.Tweens.SoundSourceTweens", true),
        (typeof(Rookery.Tweens.Shortcuts.PaddingTweens), "Engine.Tweens.PaddingTweens", true),
        (typeof(Rookery.Physics.Rigidbody), "Engine.Rigidbody", true),
        (typeof(Rookery.Physics.Collider), "Engine.Collider", true),
        (typeof(Rookery.Physics.BoxCollider), "Engine.BoxCollider", true),
        (typeof(Rookery.Physics.SphereCollider), "Engine.SphereCollider", true),
        (typeof(Rookery.Physics.CapsuleCollider), "Engine.CapsuleCollider", true),
        (typeof(Rookery.Physics.ForceMode), "Engine.ForceMode", true),
        (typeof(Rookery.Physics.PhysicsQueries), "Engine.Physics", true),
        (typeof(Rookery.Physics.RaycastHit), "Engine.RaycastHit", true),
        (typeof(Rookery.Physics.Collision), "Engine.Collision", true),
        (typeof(Rookery.Engine.Rendering.Renderer), "Engine.Rendering.Renderer", true),
        (typeof(Rookery.Engine.Rendering.SpriteRenderer), "Engine.Rendering.SpriteRenderer", true),
        (typeof(Rookery.Engine.Rendering.MeshRenderer), "Engine.Rendering.MeshRenderer", true),
        (typeof(Rookery.Engine.Rendering.Mesh), "Engine.Rendering.Mesh", true),
        (typeof(Rookery.Engine.Rendering.CameraClearFlags), "Engine.Rendering.CameraClearFlags", true),
    };

    /// <summary>Constructors of native callback types: Path(fn) wraps a Lua function into that delegate type; a later subsystem appends its shapes here.</summary>
    private static readonly List<(string Path, Type Type)> CallbackTypes = new()
    {
        ("System.Action", typeof(Action)),
        ("System.Action_int", typeof(Action<int>)),
        ("System.Action_bool", typeof(Action<bool>)),
        ("System.Predicate_int", typeof(Predicate<int>)),
        ("System.Comparison_int", typeof(Comparison<int>)),
        ("System.Func_int_int", typeof(Func<int, int>)),
        ("System.Func_bool", typeof(Func<bool>)),
        ("System.Func_LogType_object_bool", typeof(Func<LogType, object?, bool>)),
        ("System.Action_AsyncOperation", typeof(Action<AsyncOperation>)),
        ("System.Action_Objects_string", typeof(Action<EngineObject?[], string?>)),
        ("System.Action_Vector2", typeof(Action<System.Numerics.Vector2>)),
        ("System.Action_string_string_LogType", typeof(Action<string, string, LogType>)),
    };

    /// <summary>The callback constructors registered on every state, for tests and the API notes.</summary>
    public static IReadOnlyList<(string Path, Type Type)> RegisteredCallbackTypes => CallbackTypes;

    /// <summary>Adds an engine type to every state created from now on.</summary>
    public static void AddEngineType(Type type, string luaName, bool lazy = false)
    {
        // The list serves as its own lock, shared with the RegisteredEngineTypes getter, so an add
        // from one thread cannot overlap a copy being taken on another. The lock also keeps the
        // duplicate check and the add together: two callers adding the same type cannot both pass
        // the check.
        lock (EngineTypes)
        {
            // Only the type decides what counts as a duplicate, and the first entry wins. Adding
            // Animator again as "Engine.Other" with lazy set changes nothing: it stays
            // "Engine.Animator" with lazy false, and the caller gets no sign of it. A subsystem
            // can therefore repeat its registration, but cannot rename a type this way.
            if (!EngineTypes.Any(t => t.Type == type))
            {
                // New entries go to the end, so Register binds them after the built-in ones, in
                // the order they were added. A state that has already been through Register is not
                // touched; the type shows up in the next state created.
                EngineTypes.Add((type, luaName, lazy));
            }
        }
    }

    /// <summary>The engine types registered, for the API document.</summary>
    public static IReadOnlyList<(Type Type, string Name, bool Lazy)> RegisteredEngineTypes
    {
        // Reading this property builds a new list, so a caller that needs several passes should
        // keep the result instead of reading it again. Later calls to AddEngineType do not show in
        // a list already handed out.
        get
        {
            // List<T> does not support reading while another thread writes, and an add may swap
            // its inner array in the middle of the copy. The lock is held just for the copy, not
            // while the caller works with the result.
            lock (EngineTypes)
            {
                // Returning a copy lets Register loop over the types without holding the lock. If
                // binding a type led to an AddEngineType call, looping over the live list would
                // throw because the collection changed; with the copy, the new type simply waits
                // for the next state.
                return EngineTypes.ToList();
            }
        }
    }

    /// <summary>The engine's value types that cross as Lua tables (the layer brings the vectors and quaternions); process-wide, registered once.</summary>
    public static void RegisterValueTypes()
    {
        // The position in the name array ties the parts together: "r" is f[0] in both the writer
        // and the reader, and "a" is f[3]. Changing the order in one place alone would swap
        // channels without an error. Color(1, 0.5, 0, 1) fills f with 1, 0.5, 0, 1 and so becomes
        // r=1, g=0.5, b=0, a=1. On the way back the doubles are narrowed to float, so 0.1 from a
        // script arrives as roughly 0.100000001. No range is enforced here.
        LuaValueTypes.Register(
            "Color",
            ["r", "g", "b", "a"],
            static (in Color c, Span<double> f) => (f[0], f[1], f[2], f[3]) = (c.R, c.G, c.B, c.A),
            static f => new Color((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        // The script-side name is "Rect" although the C# type is RectF. The third and fourth
        // values are sizes, not the far edges: a rectangle at x=10 with width 100 has f[2] = 100,
        // not 110. As with Color, names, writer and reader must keep the same order, and values
        // are narrowed to float when read back.
        LuaValueTypes.Register(
            "Rect",
            ["x", "y", "width", "height"],
            static (in RectF r, Span<double> f) => (f[0], f[1], f[2], f[3]) = (r.X, r.Y, r.Width, r.Height),
            static f => new RectF((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
    }

    /// <summary>Registers every component type a game's scene and prefab files can name (and the asset kinds of their libraries); idempotent.</summary>
    public static void RegisterComponentTypes()
    {
        // RuntimeAssembly is used only to find the assembly that contains it. Register runs this
        // method for each new state, so whatever is added here must tolerate being called
        // repeatedly in one process.
        ComponentTypes.Register(typeof(RuntimeAssembly).Assembly);
        // The animation and particle libraries are registered through their own entry points,
        // while physics and skeleton below are handed over as whole assemblies.
        Rookery.Animation.Assets.AnimationAssets.Register();
        Rookery.Particles.Assets.ParticleAssets.Register();
        // Rigidbody only points to the physics assembly; the whole assembly is passed, not this
        // one type. If Rigidbody moved to another assembly, this line would register that one
        // instead and the physics components would be left out.
        ComponentTypes.Register(typeof(Rookery.Physics.Rigidbody).Assembly);
        // SkeletonGraphic likewise stands for its whole assembly.
        ComponentTypes.Register(typeof(Rookery.Skeleton.Graphics.SkeletonGraphic).Assembly);
    }

    /// <summary>Registers the script-facing API on a new state.</summary>
    public static void Register(LuaState state)
    {
        // Engine types bind only the members chosen for scripts, also when reached through a returned object.
        state.MemberFilter = EngineSurface.Filter;
        // A destroyed engine object is still a valid C# reference, so a null check cannot
        // recognise it. This gives the state the IsDestroyed flag to ask instead, for EngineObject
        // and what derives from it.
        state.SetDestroyedTest<EngineObject>(static o => o.IsDestroyed);
        RegisterComponentTypes();
        // Value types first: the class plans built below name them as scripts see them (Rect, not RectF).
        RegisterValueTypes();
        // The runtime's own exported classes are bound before the engine types. They also come
        // after the member filter and the value types, which must be in place before class plans
        // are built.
        state.RegisterExports(typeof(RuntimeAssembly).Assembly);
        // Walks a snapshot in list order, built-in types first and added ones after. The
        // comparison with SceneObject is exact, so a type derived from it would not become
        // constructible.
        foreach (var (type, name, lazy) in RegisteredEngineTypes)
        {
            // Scripts create scene objects themselves (Engine.SceneObject.New(name)); the other engine types come from the engine.
            state.Register(type, name, constructible: type == typeof(SceneObject), lazy: lazy);
        }

        // The cast is needed because the lambda's parameter has no type of its own. A nil
        // argument, or an object whose ToString returns null, is logged as the text "nil", so
        // logging a missing value does not fail. The function takes a single value; scripts join
        // several parts themselves.
        state.RegisterFunction("Engine.Debug.Log", (Action<object?>)(m => Log.Info(m?.ToString() ?? "nil")));
        state.RegisterFunction("Engine.Debug.LogWarning", (Action<object?>)(m => Log.Warning(m?.ToString() ?? "nil")));
        // This writes an error entry and returns; the wrapper raises no Lua error, so the script
        // carries on after the call.
        state.RegisterFunction("Engine.Debug.LogError", (Action<object?>)(m => Log.Error(m?.ToString() ?? "nil")));
        // C# treats delegate types with equal signatures as different types, so a function wrapped
        // as some Action could not be assigned where this delegate is expected. The three skeleton
        // delegates are registered directly and are therefore not part of RegisteredCallbackTypes;
        // a reader of that list does not see them.
        state.RegisterDelegateConstructor("Skeleton.SkeletonUpdateDelegate", typeof(Rookery.Skeleton.Graphics.SkeletonUpdateDelegate));
        state.RegisterDelegateConstructor("Skeleton.SkeletonMeshGeneratorDelegate", typeof(Rookery.Skeleton.Graphics.SkeletonMeshGeneratorDelegate));
        state.RegisterDelegateConstructor("Skeleton.SkeletonRendererDelegate", typeof(Rookery.Skeleton.Graphics.SkeletonRendererDelegate));

        // Native callback constructors come after the types, lazily built types last (their namespaces exist already).
        foreach (var (path, type) in CallbackTypes)
        {
            // The path spells out the type arguments with underscores, because a Lua name cannot
            // hold angle brackets. For Func the last part is the result: System.Func_int_int(fn)
            // yields a Func<int, int>, one int in and one int out, while System.Func_bool takes
            // nothing and returns a bool. This loop reads the list itself, without a lock or a
            // copy, so entries belong in its initialiser and not in code that runs alongside state
            // creation.
            state.RegisterDelegateConstructor(path, type);
        }
    }
}
