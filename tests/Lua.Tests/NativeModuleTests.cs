/*
 * Checks which Lua modules a new state offers before any search path is added, and how they rank
 * against files in a search folder. Most checks are Lua expressions that return true, run through
 * Eval in a state of their own; the load order, missing modules and JIT setting are read from the
 * state itself.
 */
namespace Rookery.Lua.Tests;

/// <summary>The Debian modules open at creation; cjson is in package.loaded before any search folder exists.</summary>
public class NativeModuleTests
{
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
    public void EveryModuleOpensInOrderWithoutWarnings()
    {
        using var t = new LuaTestState();
        Assert.Empty(t.State.MissingModules);
        Assert.DoesNotContain(t.Log, l => l.Level == LuaLogLevel.Warning && l.Text.Contains("Lua module"));
        // The comparison covers order as well as content, so adding or moving a native module
        // means changing this list.
        Assert.Equal(new[] { "pb", "sproto.core", "protobuf.c", "lpeg", "bit", "socket.core", "cjson", "cjson.safe" }, t.State.LoadedModules);
    }

    /// <summary>
    /// The pb.slice row looks only in package.preload, so it passes without the module having been
    /// loaded; the other rows go through require.
    /// </summary>
    [Theory]
    [InlineData("return package.loaded['pb'] == require('pb') and type(require('pb').encode) == 'function'")]
    [InlineData("return type(require('sproto.core').newproto) == 'function'")]
    [InlineData("return type(require('protobuf.c')._env_new) == 'function'")]
    [InlineData("return type(package.preload['pb.slice']) == 'function' and type(require('pb.buffer').new) == 'function'")]
    [InlineData("return type(require('pb.conv').encode_sint32) == 'function' and type(require('pb.io').read) == 'function'")]
    [InlineData("return type(require('sproto').parse) == 'function' and type(require('sprotoparser').parse) == 'function'")]
    [InlineData("return type(require('protobuf').decode) == 'function'")]
    public void CodecModulesResolveWithoutSearchFolders(string code)
    {
        using var t = new LuaTestState();
        Assert.Equal(true, t.Eval(code));
    }

    [Fact]
    public void AGameFileOfTheSameNameWinsOverTheRuntimeModule()
    {
        var folder = Directory.CreateTempSubdirectory("rookery-mods-");
        try
        {
            // A plain require('sproto') also works with no folder, so only the mine field shows
            // which of the two was loaded.
            File.WriteAllText(Path.Combine(folder.FullName, "sproto.lua"), "return { mine = true }");
            using var t = new LuaTestState();
            // Added before the first require of sproto, since require caches its result in
            // package.loaded.
            t.State.AddSearchPath(folder.FullName);
            Assert.Equal(true, t.Eval("return require('sproto').mine"));
        }
        finally
        {
            // The state is scoped to the try block, so it is already closed when the folder goes.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void TheJitProbeLeavesTheCompilerOnOnlyWhereItCompiles()
    {
        using var t = new LuaTestState();
        // The extra parentheses keep just the first result of jit.status(), the on/off flag.
        Assert.Equal(t.State.JitEnabled, t.Eval("return (require('jit').status())"));
        if (t.State.JitEnabled)
        {
            // A thousand rounds make the loop hot enough for LuaJIT to compile, so trace 1 exists
            // if compiling really works.
            Assert.Equal(true, t.Eval("local n = 0; for i = 1, 1000 do n = n + i end; return require('jit.util').traceinfo(1) ~= nil"));
        }
        else
        {
            Assert.Contains(t.Log, l => l.Text.Contains("scripts run in the interpreter"));
        }
    }
}
