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
        foreach (var c in state.Registrations.Where(c => c.Type.Assembly == engine && !c.Type.IsEnum))
        {
            var chosen = ChosenFor(c.Type);
            Assert.True(chosen.Count > 0, $"{c.LuaName} is registered but no member of it was chosen in EngineSurface");
            unchosen.AddRange(c.Members.Where(m => m.Kind != "constructor" && !chosen.Contains(m.Name)).Select(m => $"{c.LuaName}.{m.Name}"));
        }

        Assert.Empty(unchosen);
    }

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
    // what scripts do need is there
    [InlineData("local o = Engine.SceneObject.New('y') o.Transform.LocalPosition = Vector3(1, 2, 3) return o.Transform.LocalPosition.y == 2 and Engine.SceneObject.Find('y') == o and Engine.Time.DeltaTime ~= nil")]
    public void EngineInternalsAreUnreachableFromLua(string check)
    {
        using var state = new LuaState();
        ScriptApi.Register(state);
        Assert.Equal(true, state.DoString(check)[0]);
    }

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
