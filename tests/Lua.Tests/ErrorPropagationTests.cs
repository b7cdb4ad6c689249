using Rookery.Lua.Interop;
using Rookery.Lua.Tests.Fixtures;

namespace Rookery.Lua.Tests;

/// <summary>Errors cross every boundary as Lua errors or LuaExceptions, never as a native unwind.</summary>
public class ErrorPropagationTests
{
    [Theory]
    // a C# member that throws raises in the calling script, with its position and the exception's text
    [InlineData("Calc.Fail('boom')", "DoString:1: boom")]
    // a call that fits no form names the member and the argument types
    [InlineData("Calc.MulAdd(1, 'x', 3)", "'Calc.MulAdd' takes (number, string, number)")]
    // a member called with '.' instead of ':'
    [InlineData("Engine.Node.Greet()", "use obj:Greet")]
    // a bad string array names the member and the element
    [InlineData("Calc.Join({'a', {}, 'c'})", "bad argument #1 to 'Calc.Join' (array of String expected, element 2 is a table)")]
    // a read-only property refuses writes
    [InlineData("local c = Calc.New() c.Name = 'x'", "cannot set field 'Name'")]
    // nil for a parameter that does not take it names the member, the argument and what it wanted
    [InlineData("Registry.Find(nil)", "bad argument #1 (name) to 'Registry.Find' (string expected, got nil)")]
    [InlineData("Registry.Find()", "bad argument #1 (name) to 'Registry.Find' (string expected, got no value)")]
    [InlineData("Registry.Find('a', 'b')", "bad argument #2 to 'Registry.Find' (no more than 1 expected)")]
    [InlineData("Registry.Find({})", "bad argument #1 (name) to 'Registry.Find' (string expected, got table)")]
    // a value the member refuses by its parameter name
    [InlineData("Registry.Take(-1)", "bad argument #1 (count) to 'Registry.Take' (must not be negative)")]
    // a null dereference inside a member names the member instead of reading as a bare .NET message
    [InlineData("Registry.Careless(nil)", "'Registry.Careless' failed on its arguments: Object reference not set")]
    // an error raised by a plain C function
    [InlineData("craise('from C')", "raised in C: from C")]
    // Lua → C# → Lua → C# → error, caught by the script's own pcall
    [InlineData("local n = Engine.Node.New('a') return n:Visit(function(x) return x:Visit(function() Calc.Fail('deep') end) end)", "deep")]
    public void ErrorRaisedInScriptIsCaughtByLuaPcall(string body, string expected)
    {
        using var t = new LuaTestState();
        t.State.RegisterCFunction("craise", LuaApi.TestRaise);
        var r = t.State.DoString($"local ok, err = pcall(function() {body} end) return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
    }

    [Fact]
    public void FormsThatReadTheSameToAScriptAreListedOnce()
    {
        using var t = new LuaTestState();
        var r = t.State.DoString("local ok, err = pcall(Registry.Subscribe, nil, nil) return err");
        var message = (string)r[0]!;
        Assert.Contains("bad argument #1 (topic) to 'Registry.Subscribe'", message);
        Assert.EndsWith("forms: Registry.Subscribe(string topic, fn handler)", message);
    }

    [Fact]
    public void NestedErrorSurfacesInNativeCallerWithOriginalPositionAndTraceback()
    {
        using var t = new LuaTestState();
        t.State.DoString("""
            function outer(node)
              local r = node:Visit(function(n)
                local r2 = n:Visit(function(m)
                  error('deep failure')
                end)
                return r2
              end)
              return r
            end
            """, "nested.lua");
        using var outer = t.State.GetFunction("outer")!;
        var e = Assert.Throws<LuaException>(() => outer.Call(new Node("root")));
        Assert.Equal("nested.lua:4: deep failure", e.LuaMessage);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.True(e.LuaTraceback!.Contains("nested.lua:2"), e.Message);
        // the state still works and its stack is balanced
        Assert.Equal(3.0, t.Eval("return 1 + 2"));
        Assert.Equal(0, StackTop(t.State));
    }

    [Fact]
    public void ErrorInLuaFunctionCalledFromNativeBecomesLuaException()
    {
        using var t = new LuaTestState();
        t.State.DoString("function f(a, b)\n  local x = a + b\n  return x .. nil\nend", "calc.lua");
        using var f = t.State.GetFunction("f")!;
        var e = Assert.Throws<LuaException>(() => f.Invoke<double, double, double>(1, 2));
        Assert.StartsWith("calc.lua:3: attempt to concatenate", e.LuaMessage);
        Assert.Equal(0, StackTop(t.State));
    }

    [Theory]
    [InlineData("return require('pb').decode('nope', '')", "type 'nope' does not exist")]
    [InlineData("return require('sproto.core').unpack('\\255')", "truncated raw run")]
    [InlineData("return require('protobuf.c')._env_type(nil, 'x')", "bad argument #1")]
    public void CodecErrorsRaisedInCReachEveryCallerAsLuaErrors(string call, string expected)
    {
        using var t = new LuaTestState();
        // raised in the module's own C frame, caught by a script's pcall across a C# member
        var r = t.State.DoString($"local n = Engine.Node.New('a') return pcall(function() return n:Visit(function() {call} end) end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
        // and, uncaught, through that member to the C# caller as a LuaException
        t.State.DoString($"function decode_through_member() local n = Engine.Node.New('b') return n:Visit(function() {call} end) end");
        using var f = t.State.GetFunction("decode_through_member")!;
        var e = Assert.Throws<LuaException>(() => f.Call());
        Assert.Contains(expected, e.LuaMessage);
        Assert.Equal(0, StackTop(t.State));
        Assert.Equal(3.0, t.Eval("return 1 + 2"));
    }

    [Theory]
    [InlineData("error(setmetatable({}, { __tostring = function() error('again') end }))", "error in error handling")]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("error()", "(error object is a nil value)")]
    public void OddErrorValuesAndFailingHandlersGiveAnException(string code, string expected)
    {
        using var t = new LuaTestState();
        var e = Assert.Throws<LuaException>(() => t.State.DoString(code));
        Assert.Contains(expected, e.Message);
        Assert.Equal(2.0, t.Eval("return 2"));
    }

    [Fact]
    public void ScriptFinalizerThatRaisesDuringCollectionIsLogged()
    {
        using var t = new LuaTestState();
        t.State.DoString("do local p = newproxy(true) getmetatable(p).__gc = function() error('gc boom') end end");
        t.State.FullGC();
        Assert.Contains(t.Log, l => l.Level == LuaLogLevel.Error && l.Text.Contains("gc boom"));
    }

    [Fact]
    public void ManyErrorsInARowLeaveTheStateUsable()
    {
        using var t = new LuaTestState();
        using var fail = t.State.DoString("return function(i) if i % 2 == 0 then Calc.Fail('even ' .. i) else error('odd ' .. i) end end")[0] as LuaFunction;
        for (var i = 0; i < 2000; i++)
        {
            var e = Assert.Throws<LuaException>(() => fail!.Call(i));
            Assert.Contains((i % 2 == 0 ? "even " : "odd ") + i, e.LuaMessage);
        }

        Assert.Equal(0, StackTop(t.State));
    }

    [Fact]
    public void DoStringSyntaxErrorNamesChunkAndLine()
    {
        using var t = new LuaTestState();
        var e = Assert.Throws<LuaException>(() => t.State.DoString("local a = 1\nlocal = 2"));
        Assert.StartsWith("DoString:2:", e.LuaMessage);
        Assert.Contains(t.Log, l => l.Level == LuaLogLevel.Error && l.Text.Contains("DoString:2:"));
    }

    private static unsafe int StackTop(LuaState s) => LuaApi.lua_gettop(s.Handle);
}
