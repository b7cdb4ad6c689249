/*
 * Pins down what happens when the host acts on a Lua state whose code is still running, and what
 * is left once it has closed. The tests register .NET lambdas as Lua globals, so the script itself
 * calls back into the host at the moment under test. A dispose or a WhenLuaIdle step requested
 * there has to wait until the outermost call returns, which is why the results are asserted after
 * DoString or Call.
 */
namespace Rookery.Lua.Tests;

/// <summary>Closing a state while its Lua code runs (from a native function Lua called) waits for that code to return.</summary>
public class LuaStateCloseTests
{
    public static TheoryData<string, string> Entries => new()
    {
        // How the host enters Lua: a chunk, a function handle, a nested call, a coroutine resumed by a handle.
        { "chunk", "close() after = true" },
        { "function", "function f() close() after = true end" },
        { "nested", "function inner() close() end function f() callBack(inner) after = true end" },
        { "coroutine", "co = coroutine.create(function() close() after = true end) function f() coroutine.resume(co) end" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void DisposeFromInsideLuaClosesTheStateWhenTheOutermostCallReturns(string entry, string code)
    {
        // Not in a using: the script's own close() disposes the state, and the asserts at the end
        // read it afterwards.
        var t = new LuaTestState();
        var state = t.State;
        var seenOpenInside = false;
        state.RegisterFunction("close", (Action)(() =>
        {
            state.Dispose();
            // Read right after Dispose with Lua still on the stack, so a state that closed at once
            // would give false here.
            seenOpenInside = !state.IsDisposed && state.IsRunningLua;
        }));
        state.RegisterFunction("callBack", (Action<LuaFunction>)(fn => fn.Call()));
        var afterValue = false;
        state.RegisterFunction("probe", (Action<bool>)(v => afterValue = v));
        if (entry == "chunk")
        {
            // The probe has to sit in the same chunk, as the state is closed once DoString
            // returns.
            state.DoString(code + " probe(after)");
        }
        else
        {
            // This only defines the functions; close() is not reached until g runs.
            state.DoString(code);
            using var f = state.GetFunction("f")!;
            // Wrapping f in g lets the probe run after f returns but before the outermost call
            // ends. Comparing with true turns an unset after into false.
            state.DoString("function g() f() probe(after == true) end");
            using var g = state.GetFunction("g")!;
            g.Call();
            Assert.False(g.IsAlive);
        }

        Assert.True(seenOpenInside);
        Assert.True(afterValue, "the script did not run on to its end");
        Assert.True(state.IsDisposed);
        Assert.False(state.IsRunningLua);
    }

    [Fact]
    public void StepsWaitingForLuaRunInOrderOnceAndAtOnceWhenIdle()
    {
        using var t = new LuaTestState();
        var order = new List<string>();
        // Queued while the chunk runs, so 'a' and 'b' land behind 'body' although they were
        // requested first.
        t.State.RegisterFunction("later", (Action<string>)(name => t.State.WhenLuaIdle(() => order.Add(name))));
        t.State.RegisterFunction("mark", (Action<string>)order.Add);
        t.State.DoString("later('a') later('b') mark('body')");
        Assert.Equal(new[] { "body", "a", "b" }, order);
        // No Lua is running now, so the step has run by the time WhenLuaIdle returns.
        t.State.WhenLuaIdle(() => order.Add("idle"));
        Assert.Equal("idle", order[^1]);
    }

    [Fact]
    public void AFailingDeferredStepIsLoggedAndTheNextStillRuns()
    {
        using var t = new LuaTestState();
        var ran = false;
        t.State.RegisterFunction("defer", (Action)(() =>
        {
            // Nothing here catches this exception, so it must end up in the log and not come out
            // of DoString.
            t.State.WhenLuaIdle(() => throw new InvalidOperationException("deferred step broke"));
            t.State.WhenLuaIdle(() => ran = true);
        }));
        t.State.DoString("defer()");
        Assert.True(ran);
        Assert.Contains(t.Log, l => l.Level == LuaLogLevel.Error && l.Text.Contains("deferred step broke"));
    }

    [Fact]
    public void ADelegateOfAClosedStateDoesNothing()
    {
        var t = new LuaTestState();
        var f = ((LuaFunction)t.State.DoString("return function(x) return x + 1 end")[0]!);
        var action = f.ToDelegate<Action<int>>();
        var func = f.ToDelegate<Func<int, int>>();
        Assert.Equal(3, func(2));
        t.Dispose();
        // Must return without throwing; the Func below gives the default 0 where it gave 3 before.
        action(1);
        Assert.Equal(0, func(2));
    }
}
