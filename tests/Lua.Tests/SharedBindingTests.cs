using Rookery.Lua.Tests.Fixtures;

namespace Rookery.Lua.Tests;

/// <summary>States share the binding metadata of a class but nothing of their Lua side.</summary>
public class SharedBindingTests
{
    [Fact]
    public void StatesAliveTogetherKeepTheirOwnClassTablesObjectsAndCallbacks()
    {
        using var a = new LuaTestState();
        using var b = new LuaTestState();

        // a script extending a class table in one state leaves the other's alone
        a.State.DoString("function Calc.Twice(x) return 2 * x end");
        Assert.Equal(8.0, a.Eval("return Calc.Twice(4)"));
        Assert.Equal(true, b.Eval("return Calc.Twice == nil"));

        // the same native object is a userdata of each state, calling back into the right one
        var node = new Node("shared");
        a.State.SetGlobal("n", node);
        b.State.SetGlobal("n", node);
        a.State.DoString("where = 'a'");
        b.State.DoString("where = 'b'");
        Assert.Equal("a:node shared", a.Eval("return n:Visit(function(x) return where .. ':' .. x:Greet() end)"));
        Assert.Equal("b:node shared", b.Eval("return n:Visit(function(x) return where .. ':' .. x:Greet() end)"));
    }

    [Fact]
    public void AStateClosedLeavesTheBindingsOfTheOthersWorking()
    {
        using var survivor = new LuaTestState();
        for (var i = 0; i < 3; i++)
        {
            using var passing = new LuaTestState();
            Assert.Equal(10.0, passing.Eval("return Calc.MulAdd(2, 3, 4)"));
        }

        Assert.Equal(10.0, survivor.Eval("return Calc.MulAdd(2, 3, 4)"));
        Assert.Equal("node x", survivor.Eval("return Engine.Node.New('x'):Greet()"));
        Assert.Equal(4.0, survivor.Eval("return Numbers.Half(8)"));
    }
}
