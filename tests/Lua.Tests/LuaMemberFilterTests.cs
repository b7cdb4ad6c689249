using Rookery.Lua.Tests.Fixtures;

namespace Rookery.Lua.Tests;

/// <summary>A host chooses member by member what scripts reach of the types it governs.</summary>
public class LuaMemberFilterTests
{
    private static readonly LuaMemberFilter Filter = new(
        new Dictionary<Type, string[]>
        {
            [typeof(Fixtures.Console)] = ["Title", "Self", "Panel"],
            [typeof(Panel)] = ["Caption"],
        },
        governs: t => t.Namespace == typeof(Fixtures.Console).Namespace && t != typeof(Calculator));

    [Theory]
    // chosen members work
    [InlineData("return c.Title", "console")]
    [InlineData("return c:Self().Title", "console")]
    // members nobody chose are not there
    [InlineData("return tostring(c.Lines) .. ',' .. tostring(c.Shutdown)", "nil,nil")]
    // a derived type binds the members chosen on its base, and none of its own that were not chosen
    [InlineData("return d.Title .. ',' .. tostring(d.Level) .. ',' .. tostring(d.Shutdown)", "console,nil,nil")]
    // a governed type reached only through a returned object obeys the filter too
    [InlineData("return c.Panel.Caption .. ',' .. tostring(c.Panel.Reset)", "panel,nil")]
    // a type the filter does not govern binds every public member
    [InlineData("return Calc.MulAdd(2, 3, 4)", "10")]
    public void OnlyChosenMembersAreReachable(string code, string expected)
    {
        using var t = new LuaTestState();
        t.State.MemberFilter = Filter;
        t.State.Register<Fixtures.Console>("Console");
        t.State.Register<DebugConsole>("DebugConsole");
        t.State.Register<Calculator>("Calc");
        t.State.SetGlobal("c", new Fixtures.Console());
        t.State.SetGlobal("d", new DebugConsole());
        Assert.Equal(expected, Convert.ToString(t.Eval(code), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void WritingAMemberNobodyChoseIsRefused()
    {
        using var t = new LuaTestState();
        t.State.Register<Fixtures.Console>("Console", members: Filter);
        var console = new Fixtures.Console();
        t.State.SetGlobal("c", console);
        var e = Assert.Throws<LuaException>(() => t.State.DoString("c.Lines = 4"));
        Assert.Contains("no such writable member", e.Message);
        Assert.Throws<LuaException>(() => t.State.DoString("c:Shutdown()"));
        Assert.Equal("console", console.Title);
    }

    [Fact]
    public void TheApiDocumentListsOnlyChosenMembers()
    {
        using var t = new LuaTestState();
        t.State.Register<Fixtures.Console>("Console", members: Filter);
        var info = Assert.Single(t.State.Classes, c => c.LuaName == "Console");
        Assert.Equal(["Panel", "Self", "Title"], info.Members.Select(m => m.Name));
    }
}
