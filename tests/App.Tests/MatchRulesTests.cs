using Rookery.Lua;
using Rookery.Runtime.LuaHost;

namespace Rookery.App.Tests;

/// <summary>
/// Runs the match's rule tests (tests/lua/match_*.lua) in a real LuaJIT state with the runtime's script API and the
/// sample's script folder, as the game loads them; a file passes when it runs through and sets match_done.
/// </summary>
public class MatchRulesTests
{
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(AppRunner.RepoRoot, "tests", "lua"), "match_*.lua").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void MatchRuleFileHolds(string file)
    {
        var log = new List<string>();
        using var state = new LuaState(new LuaStateOptions { Log = (level, text) => log.Add(level + ": " + text) });
        ScriptApi.Register(state);
        state.AddSearchPath(Path.Combine(AppRunner.RepoRoot, "tests", "lua"));
        state.AddSearchPath(Path.Combine(AppRunner.RepoRoot, "samples", "autochess", "lua"));
        state.SetGlobal("match_host", true);
        try
        {
            state.DoFile(file);
        }
        catch (LuaException e)
        {
            throw new Xunit.Sdk.XunitException(e.LuaMessage + "\n" + string.Join("\n", log));
        }

        Assert.Equal(true, state.GetGlobal("match_done"));
    }
}
