/*
 * Holds the engine API visible to Lua to the choices listed in EngineSurface, by comparing that
 * table, the registrations of a LuaState and reflection over the engine's types. One test checks
 * the table against reflection, one that bindings stay within the table, and one that the types
 * bound members hand out are usable themselves; the last runs small Lua checks. Tests that read
 * Registrations call RaiseStateCreated after ScriptApi.Register, so whatever that call adds is
 * judged as well.
 */
using System.Reflection;
using Rookery.Engine;
using Rookery.Engine.Platform.Headless;
using Rookery.Lua;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Tests.LuaHost;

/// <summary>The engine surface scripts see is exactly what was chosen for them.</summary>
public sealed class EngineSurfaceTests : IDisposable
{
    private readonly World _world = new(new HeadlessBackend());

    public void Dispose() => _world.Dispose();

    [Fact]
    public void EveryChosenNameIsAPublicMemberOfItsType()
    {
        // A misspelt choice binds nothing and hides a member the scripts were promised.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        // Chosen maps a type to one string of member names separated by spaces, which is split
        // here into type and name pairs. "New" is exempt because it stands for construction, and
        // reflection lists constructors under a different name.
        var missing = EngineSurface.Chosen
            .SelectMany(c => c.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(name => (c.Key, name)))
            .Where(c => c.name != "New" && c.Key.GetMember(c.name, flags).Length == 0)
            .Select(c => $"{c.Key.Name}.{c.name}")
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryRegisteredEngineTypeBindsOnlyChosenMembers()
    {
        using var state = new LuaState();
        ScriptApi.Register(state);
        LuaManager.RaiseStateCreated(state);
        var engine = typeof(EngineObject).Assembly;
        var unchosen = new List<string>();
        // Only classes and structs from the engine's own assembly are held to the table; enums and
        // types from other assemblies are passed over.
        foreach (var c in state.Registrations.Where(c => c.Type.Assembly == engine && !c.Type.IsEnum))
        {
            var chosen = ChosenFor(c.Type);
            // Without this check, a registered type with no choices would show up only as a long
            // list of unchosen members, or not at all if it bound just a constructor.
            Assert.True(chosen.Count > 0, $"{c.LuaName} is registered but no member of it was chosen in EngineSurface");
            unchosen.AddRange(c.Members.Where(m => m.Kind != "constructor" && !chosen.Contains(m.Name)).Select(m => $"{c.LuaName}.{m.Name}"));
        }

        Assert.Empty(unchosen);
    }

    [Fact]
    public void EveryEngineTypeAChosenMemberHandsOutIsUsableFromLua()
    {
        // An engine type that reaches scripts only as a result would bind nothing unless it is
        // registered, chosen, or a value type that crosses as a table.
        using var state = new LuaState();
        ScriptApi.Register(state);
        LuaManager.RaiseStateCreated(state);
        var engine = typeof(EngineObject).Assembly;
        var registered = state.Registrations.Select(c => c.Type).ToHashSet();
        // FlattenHierarchy adds the public static members of base classes, which reflection
        // otherwise leaves out for a derived type.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        // The set drops repeats, so several overloads returning the same type give one entry, and
        // the ordering keeps the failure message stable.
        var bare = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in registered.Where(t => t.Assembly == engine))
        {
            // Open generic methods are skipped, and the filter limits the rest to members that
            // were chosen for scripts.
            foreach (var member in type.GetMembers(flags).Where(m => m is not MethodInfo { IsGenericMethodDefinition: true } && EngineSurface.Filter.Allows(type, m)))
            {
                // Constructors, events and nested types hand out no value here, so they give null
                // and are not examined.
                var handedOut = member switch
                {
                    PropertyInfo p => p.PropertyType,
                    FieldInfo f => f.FieldType,
                    MethodInfo m => m.ReturnType,
                    _ => null,
                };
                // The wrapper is removed before the type is judged: a nullable struct counts as
                // the struct, and on the next line an array counts as its element type.
                var t = handedOut == null ? null : Nullable.GetUnderlyingType(handedOut) ?? handedOut;
                t = t is { IsArray: true } ? t.GetElementType() : t;
                // A type is reported only if it belongs to the engine, is not an enum, and is
                // neither registered, nor a registered value type, nor given any chosen member.
                if (t != null && t.Assembly == engine && !t.IsEnum && !registered.Contains(t) && !LuaValueTypes.IsRegistered(t) && EngineSurface.Filter.ChosenOf(t).Count == 0)
                {
                    bare.Add($"{type.Name}.{member.Name} → {t.Name}");
                }
            }
        }

        Assert.True(bare.Count == 0, string.Join("\n", bare));
    }

    /// <summary>
    /// Each row is a Lua chunk that must return true. A member that is not bound reads as nil, so
    /// the "== nil" rows prove absence; the rows with "~= nil" or real use make sure the surface
    /// was not emptied to get there.
    /// </summary>
    [Theory]
    // stepping, disposing or replacing the world and its clock
    [InlineData("return Engine.World == nil and Engine.Clock == nil")]
    [InlineData("return Engine.SceneObject.New('x').World == nil")]
    // re-pointing the data folders, reloading or locating the preferences file
    [InlineData("return Engine.Application.Configure == nil and Engine.PlayerPrefs.FilePath == nil and Engine.PlayerPrefs.Reload == nil")]
    // test hooks and render statistics
    [InlineData("return Engine.Screen.ResetResolution == nil and Engine.LayerMask.Reset == nil")]
    [InlineData("local c = Engine.SceneObject.New('c'):AddComponent('Canvas') return c.DrawCallCount == nil and c.BatchRebuildCount == nil and c.Graphics == nil")]
    // reflection handles and backend objects
    [InlineData("return Engine.Assets.AssetType.Sprite.ClrType == nil and Engine.Assets.AssetBundle.WorkScheduler == nil")]
    // the tween manager's hooks, stepping and recycling, which would outlive the state that set them
    [InlineData("local m = Engine.Tweens.Tweening.Manager return m.CallbackError == nil and m.DriverNeeded == nil and m.TargetLiveness == nil and m.NotesTargetDeaths == nil and m.NoteTargetDeath == nil and m.IsStaleCallbackError == nil and m.Update == nil and m.DefaultRecyclable == nil and Engine.Tweens.Tweening.Install == nil")]
    [InlineData("local m = Engine.Tweens.Tweening.Manager return m.Kill ~= nil and m.DefaultEase ~= nil and Engine.Tweens.Tweening.To ~= nil and Engine.Tweens.Tweening.DefaultEase ~= nil")]
    // what scripts do need is there
    [InlineData("local o = Engine.SceneObject.New('y') o.Transform.LocalPosition = Vector3(1, 2, 3) return o.Transform.LocalPosition.y == 2 and Engine.SceneObject.Find('y') == o and Engine.Time.DeltaTime ~= nil")]
    // the engine's colours and rectangles cross as value tables with the prelude's classes
    [InlineData("local img = Engine.SceneObject.New('i'):AddComponent('Image') img.Color = Color(1, 0.5, 0, 1) local c = img.Color return c.g == 0.5 and getmetatable(c) == Color")]
    [InlineData("local o = Engine.SceneObject.New('r') o:AddComponent('Image') local r = o:GetComponent('RectTransform').Rect return getmetatable(r) == Rect and r.width ~= nil and Rect(0, 0, 2, 2):Contains(Vector2(1, 1))")]
    public void EngineInternalsAreUnreachableFromLua(string check)
    {
        using var state = new LuaState();
        ScriptApi.Register(state);
        // The result must be the boolean true itself; a nil or some other value that Lua treats as
        // true fails.
        Assert.Equal(true, state.DoString(check)[0]);
    }

    /// <summary>
    /// Collects the names chosen for a type and for its base classes, because a member may be bound
    /// on a derived type while it is listed under the base. If the base lists "A B" and the type
    /// itself "C", the result is A, B and C. Interfaces are not visited, and a type with no entry
    /// in its chain gives an empty set.
    /// </summary>
    private static HashSet<string> ChosenFor(Type type)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null; t = t.BaseType)
        {
            if (EngineSurface.Chosen.TryGetValue(t, out var line))
            {
                names.UnionWith(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            }
        }

        return names;
    }
}
