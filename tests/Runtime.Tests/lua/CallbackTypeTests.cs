/*
 * Checks that a Lua function given to a registered callback constructor comes back as a .NET
 * delegate of the right shape, and that a non-function is refused. Each row of Shapes holds a
 * constructor path, Lua source, a call on the resulting delegate and the text expected afterwards
 * in the Lua global named got. The second test compares the same rows with
 * RegisteredCallbackTypes, so registering a new shape without adding a row fails.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Scheduling;
using Rookery.Lua;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Tests.LuaHost;

/// <summary>Lua functions wrapped into the native callback shapes scripts pass to members that want a delegate.</summary>
public sealed class CallbackTypeTests : IDisposable
{
    private readonly World _world = new(new HeadlessBackend());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The cast inside each call is a check too, since a delegate of another type throws there. In
    /// the Action_int row, 21 goes in, the Lua code stores 42, and the text "42" is compared. Rows
    /// for callbacks without a result return null.
    /// </summary>
    public static TheoryData<string, string, Func<Delegate, object?>, string> Shapes => new()
    {
        { "System.Action", "function() got = 'called' end", d => { ((Action)d)(); return null; }, "called" },
        { "System.Action_int", "function(n) got = n * 2 end", d => { ((Action<int>)d)(21); return null; }, "42" },
        { "System.Action_bool", "function(b) got = tostring(b) end", d => { ((Action<bool>)d)(true); return null; }, "true" },
        { "System.Predicate_int", "function(n) got = n return n > 3 end", d => ((Predicate<int>)d)(5), "5" },
        { "System.Comparison_int", "function(a, b) got = a - b return a - b end", d => ((Comparison<int>)d)(7, 2), "5" },
        { "System.Func_int_int", "function(n) got = n return n + 1 end", d => ((Func<int, int>)d)(9), "9" },
        { "System.Func_bool", "function() got = 'asked' return true end", d => ((Func<bool>)d)(), "asked" },
        { "System.Func_LogType_object_bool", "function(t, m) got = t .. ':' .. m return false end", d => ((Func<LogType, object?, bool>)d)(LogType.Warning, "w"), $"{(int)LogType.Warning}:w" },
        { "System.Action_AsyncOperation", "function(op) got = tostring(op.IsDone) end", d => { ((Action<AsyncOperation>)d)(new AsyncOperation()); return null; }, "false" },
        { "System.Action_Objects_string", "function(objs, p) got = #objs .. ':' .. p end", d => { ((Action<EngineObject?[], string?>)d)([new SceneObject("a"), new SceneObject("b")], "param"); return null; }, "2:param" },
        { "System.Action_Vector2", "function(v) got = v.x + v.y end", d => { ((Action<System.Numerics.Vector2>)d)(new(1, 2)); return null; }, "3" },
        { "System.Action_string_string_LogType", "function(m, s, t) got = m .. s .. t end", d => { ((Action<string, string, LogType>)d)("m", "s", LogType.Error); return null; }, $"ms{(int)LogType.Error}" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ALuaFunctionBecomesTheNativeCallbackShape(string constructor, string function, Func<Delegate, object?> call, string expected)
    {
        using var state = new LuaState();
        // The constructor paths used in the script exist only after this call.
        ScriptApi.Register(state);
        var made = state.DoString($"return {constructor}({function})")[0];
        var callback = Assert.IsAssignableFrom<Delegate>(made);
        var result = call(callback);
        // Lua may leave a string or a number in the global; converting with the invariant culture
        // lets one text comparison serve both.
        Assert.Equal(expected, Convert.ToString(state.GetGlobal("got"), System.Globalization.CultureInfo.InvariantCulture));
        if (result is bool b)
        {
            // Of the rows that return a bool, the predicate (5 > 3) and Func_bool must give true,
            // while the LogType row returns false.
            Assert.Equal(constructor == "System.Predicate_int" || constructor == "System.Func_bool", b);
        }
    }

    [Fact]
    public void EveryRegisteredShapeIsCoveredAndRefusesWhatIsNotAFunction()
    {
        using var state = new LuaState();
        ScriptApi.Register(state);
        // The first item of a row is its constructor path, the same form that
        // RegisteredCallbackTypes uses.
        var covered = Shapes.Select(s => (string)s[0]).ToHashSet();
        foreach (var (path, _) in ScriptApi.RegisteredCallbackTypes)
        {
            // 42 is a Lua number, hence "got number" in the expected message. The refusal must
            // come when the callback is made, as nothing here invokes it.
            var e = Assert.Throws<LuaException>(() => state.DoString($"return {path}(42)"));
            Assert.Contains($"{path} expects a function, got number", e.Message);
            Assert.True(covered.Contains(path), $"{path} has no case");
        }
    }
}
