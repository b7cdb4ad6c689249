/*
 * Takes one path through a state built without the LuaTestState helper: register a class,
 * construct and call it from Lua, then check the returned values, the print output and the log.
 */
using Rookery.Lua.Tests.Fixtures;

namespace Rookery.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Basic()
    {
        var log = new List<string>();
        using var s = new LuaState(new LuaStateOptions { Log = (l, m) => log.Add($"{l}: {m}") });
        s.Register<Calculator>("Calc", constructible: true);
        var r = s.DoString("local c = Calc.New(2) c:Add(3) print(c, c.Value, Calc.MulAdd(2,3,4), Calc.Version, c.Fixed) return c.Value, require('cjson.safe').encode({1,2})");
        Assert.Equal(5.0, r[0]);
        Assert.Equal("[1,2]", r[1]);
        Assert.Contains(log, l => l.Contains("Calculator(5)"));
        // Lines are stored as "level: text", so the prefix counts warnings. The three are the
        // missing modules that NativeModuleTests names.
        Assert.Equal(3, log.Count(l => l.StartsWith("Warning")));
    }
}
