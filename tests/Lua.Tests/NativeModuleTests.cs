/*
 * Checks which native Lua modules a new state offers, which ones it reports as missing, and
 * whether its JIT setting agrees with what LuaJIT does. A state is created per case and questioned
 * through Eval, the state's module lists and the captured log.
 */
namespace Rookery.Lua.Tests;

/// <summary>The Debian modules open at creation; cjson is in package.loaded before any search folder exists.</summary>
public class NativeModuleTests
{
    /// <summary>
    /// The snippets do their comparison in Lua and return a boolean. lpeg.match gives the position
    /// after the match, so 'ab' against 'abc' gives 3. The encoded table has a single key because
    /// Lua does not fix the order of several.
    /// </summary>
    [Theory]
    [InlineData("return require('cjson.safe').decode('{bad') == nil")]
    [InlineData("return require('cjson').encode({ a = 1 }) == '{\"a\":1}'")]
    [InlineData("return package.loaded['cjson.safe'] ~= package.loaded['cjson']")]
    [InlineData("return require('lpeg').match(require('lpeg').P('ab'), 'abc') == 3")]
    [InlineData("return require('bit').band(0xff, 0x0f) == 15")]
    [InlineData("return type(require('socket.core').gettime()) == 'number'")]
    public void ModuleWorksRightAfterStateCreation(string code)
    {
        using var t = new LuaTestState();
        Assert.Equal(true, t.Eval(code));
    }

    [Fact]
    public void EachMissingModuleIsWarnedOnce()
    {
        using var t = new LuaTestState();
        var warnings = t.Log.Where(l => l.Level == LuaLogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(new[] { "pb", "sproto.core", "protobuf.c" }, t.State.MissingModules);
        // Three warnings in total and one per name together rule out both repeats and warnings
        // about anything else.
        Assert.Equal(3, warnings.Count);
        foreach (var name in t.State.MissingModules)
        {
            Assert.Single(warnings, w => w.Contains($"'{name}'"));
        }

        Assert.Equal(new[] { "lpeg", "bit", "socket.core", "cjson", "cjson.safe" }, t.State.LoadedModules);
    }

    [Fact]
    public void TheJitProbeLeavesTheCompilerOnOnlyWhereItCompiles()
    {
        using var t = new LuaTestState();
        // jit.status returns further values after the flag; the inner parentheses cut the result
        // to the first.
        Assert.Equal(t.State.JitEnabled, t.Eval("return (require('jit').status())"));
        if (t.State.JitEnabled)
        {
            // The loop runs long enough to become hot, so trace 1 exists only if the compiler
            // really produced code.
            Assert.Equal(true, t.Eval("local n = 0; for i = 1, 1000 do n = n + i end; return require('jit.util').traceinfo(1) ~= nil"));
        }
        else
        {
            Assert.Contains(t.Log, l => l.Text.Contains("scripts run in the interpreter"));
        }
    }
}
