/*
 * Checks the handles through which C# code holds Lua functions and tables: calling them, comparing
 * them, releasing them and turning them into delegates. A handle depends on two lifetimes, its own
 * and that of its state, and stops being alive when either ends. A handle dropped without Dispose
 * gives its registry slot back later, during a call into the state.
 */
using Rookery.Lua.Tests.Fixtures;

namespace Rookery.Lua.Tests;

/// <summary>Function and table handles: calls, liveness, release, equality, delegates.</summary>
public class LuaHandleTests
{
    [Fact]
    public void FunctionHandleCallsWithArgumentsAndResults()
    {
        using var t = new LuaTestState();
        t.State.DoString("function add(a, b) return a + b, 'sum' end");
        using var add = t.State.GetFunction("add")!;
        Assert.Equal(5.0, add.Invoke<double, double, double>(2, 3));
        Assert.Equal(new object?[] { 7.0, "sum" }, add.Invoke(3, 4));
        // The last type argument is the result type, so the Lua number 9 is converted to an int
        // here.
        Assert.Equal(9, add.Invoke<int, int, int>(4, 5));
    }

    [Fact]
    public void ReleasedHandleIsNotLiveAndCannotBeCalled()
    {
        using var t = new LuaTestState();
        t.State.DoString("function f() return 1 end");
        var f = t.State.GetFunction("f")!;
        Assert.True(f.IsAlive);
        f.Dispose();
        Assert.False(f.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        f.Dispose(); // twice is fine
    }

    /// <summary>
    /// The handles come from separate lookups, so equality must depend on the Lua function and not
    /// on the C# object. Equal handles must also share a hash code to work as dictionary keys.
    /// </summary>
    [Fact]
    public void HandlesAreEqualWhenTheyReferToTheSameFunction()
    {
        using var t = new LuaTestState();
        t.State.DoString("function f() end function g() end alias = f");
        using var f1 = t.State.GetFunction("f")!;
        using var f2 = t.State.GetFunction("alias")!;
        using var g = t.State.GetFunction("g")!;
        Assert.Equal(f1, f2);
        Assert.Equal(f1.GetHashCode(), f2.GetHashCode());
        Assert.NotEqual(f1, g);
    }

    [Fact]
    public void HandlesStopBeingLiveWhenTheStateCloses()
    {
        // No using here, because the state must be closed before the handle is checked.
        var t = new LuaTestState();
        t.State.DoString("function f() end");
        var f = t.State.GetFunction("f")!;
        t.Dispose();
        Assert.False(f.IsAlive);
    }

    /// <summary>
    /// The order matters: the handle becomes unreachable, its finalizer runs, and a further call
    /// into the state lets the slot be released. Only then can GetFunction receive the same Ref
    /// number.
    /// </summary>
    [Fact]
    public void DroppedHandleRefIsReleasedOnTheNextCall()
    {
        using var t = new LuaTestState();
        t.State.DoString("function f() end");
        var dropped = DropHandle(t.State);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        t.State.DoString("return 1");
        using var next = t.State.GetFunction("f")!;
        Assert.Equal(dropped, next.Ref); // the finalized handle's registry slot was freed and reused
    }

    /// <summary>
    /// The second case turns its argument into text, which shows that C# null reached Lua as nil.
    /// </summary>
    [Theory]
    [InlineData("return function(x) return x end", null)]
    [InlineData("return function(x) return tostring(x) end", "nil")]
    public void NilCrossesForAbsentValues(string code, string? expected)
    {
        using var t = new LuaTestState();
        using var f = (LuaFunction)t.State.DoString(code)[0]!;
        Assert.Equal(expected, f.Invoke<string?, string?>(null));
    }

    [Fact]
    public void TableHandleReadsAndWritesThroughMetamethods()
    {
        using var t = new LuaTestState();
        using var table = (LuaTable)t.State.DoString("return setmetatable({ 10, 20, name = 'x' }, { __index = function(_, k) return 'meta:' .. k end })")[0]!;
        Assert.Equal(2, table.Length);
        Assert.Equal("x", table["name"]);
        Assert.Equal("meta:other", table["other"]);
        Assert.Equal(20.0, table[2]);
        table["name"] = "y";
        Assert.Equal("y", table.Get<string>("name"));
        Assert.Equal(new[] { 10, 20 }, table.ToArray<int>());
        // Pairs gives the stored entries 1, 2 and name. Writing "name" replaced an entry, and
        // values made by __index are not counted.
        Assert.Equal(3, table.Pairs().Count);
    }

    [Fact]
    public void TableIndexErrorBecomesLuaException()
    {
        using var t = new LuaTestState();
        using var table = (LuaTable)t.State.DoString("return setmetatable({}, { __index = function() error('no way') end })")[0]!;
        var e = Assert.Throws<LuaException>(() => table["x"]);
        Assert.Contains("no way", e.Message);
    }

    /// <summary>
    /// Each call to rec logs its arguments joined by commas, so a call without any logs an empty
    /// string. The third call makes #log 3 and therefore returns true.
    /// </summary>
    [Fact]
    public void LuaFunctionsBecomeNativeDelegates()
    {
        using var t = new LuaTestState();
        t.State.DoString("log = {} function rec(...) log[#log + 1] = table.concat({...}, ',') return #log > 1 end");
        using var rec = t.State.GetFunction("rec")!;
        rec.ToDelegate<Action>()();
        rec.ToDelegate<Action<int, string>>()(1, "a");
        Assert.True(rec.ToDelegate<Func<bool>>()());
        Assert.Equal(7, ((LuaFunction)t.State.DoString("return function(a, b) return a * b + 1 end")[0]!).ToDelegate<Func<int, int, int>>()(2, 3));
        Assert.Equal(new object?[] { 3.0, "", "1,a", "" }, t.State.DoString("return #log, log[1], log[2], log[3]"));
    }

    /// <summary>
    /// A script may wrap its function with the registered constructor, giving 10 + 1 = 11, or pass
    /// it bare, giving 10 * 2 + 1 = 21.
    /// </summary>
    [Fact]
    public void DelegateConstructorWrapsLuaFunctionForNativeCallbacks()
    {
        using var t = new LuaTestState();
        t.State.RegisterDelegateConstructor("System.Func_int_int", typeof(Func<int, int>));
        t.State.RegisterFunction("callInt", (Func<Func<int, int>, int, int>)((f, x) => f(x)));
        Assert.Equal(11.0, t.Eval("return callInt(System.Func_int_int(function(x) return x + 1 end), 10)"));
        Assert.Equal(21.0, t.Eval("return callInt(function(x) return x * 2 + 1 end, 10)"));
    }

    [Fact]
    public void DelegateCallSurfacesLuaErrorsAsExceptions()
    {
        using var t = new LuaTestState();
        // The second argument names the chunk, which is why the error position starts with cb.lua.
        var f = ((LuaFunction)t.State.DoString("return function() error('cb failed') end", "cb.lua")[0]!).ToDelegate<Action>();
        var e = Assert.Throws<LuaException>(() => f());
        Assert.Equal("cb.lua:1: cb failed", e.LuaMessage);
    }

    /// <summary>
    /// A separate method, so that no local in the test keeps the handle reachable when the
    /// collector runs.
    /// </summary>
    private static int DropHandle(LuaState state) => state.GetFunction("f")!.Ref;
}
