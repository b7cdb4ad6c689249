/*
 * Checks that LuaBaseBehaviour passes engine moments on to Lua functions. The constructor starts a
 * LuaManager and defines note, which builds functions that append "name:tag" to the Lua table
 * calls; the tests hand these to Init, step the fixture's world and compare the joined list. The
 * tag comes from the table given to Init, so a wrong self shows up as a wrong tag.
 */
using Rookery.Engine;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Tests.LuaHost;

public class LuaBaseBehaviourTests : IDisposable
{
    private readonly LuaFixture _f = new();
    private readonly LuaManager _host;

    public LuaBaseBehaviourTests()
    {
        _host = new SceneObject("GameManager").AddComponent<LuaManager>();
        _host.InitStart();
        _host.DoString("""
            calls = {}
            function note(name) return function(self) table.insert(calls, name .. ':' .. tostring(self and self.tag)) end end
            """);
    }

    public void Dispose() => _f.Dispose();

    private string Calls() => (string)_host.State!.DoString("return table.concat(calls, ',')")[0]!;

    [Fact]
    public void OnlyAnUpdateFunctionGivesOneCallPerFrameWithTheTable()
    {
        var obj = new SceneObject("piece");
        _host.State!.SetGlobal("piece", obj);
        // After the table, Init takes awake, enable, disable, destroy, update and fixed in that
        // order; a nil leaves that moment without a call.
        _host.DoString("local b = piece:AddComponent('LuaBaseBehaviour') ; b:Init({tag='p'}, nil, nil, nil, nil, note('u'), nil)");
        _f.World.RunFrames(3, 0.005f);
        Assert.Equal("u:p,u:p,u:p", Calls());
    }

    [Fact]
    public void EveryMomentReachesItsFunctionAndNothingAfterDestruction()
    {
        var obj = new SceneObject("piece");
        obj.SetActive(false);
        var b = obj.AddComponent<LuaBaseBehaviour>();
        _host.State!.SetGlobal("b", b);
        _host.DoString("b:Init({tag='t'}, note('awake'), note('enable'), note('disable'), note('destroy'), note('update'), note('fixed'))");
        obj.SetActive(true);
        _f.World.Step(0.02f);
        b.Enabled = false;
        _f.World.Step(0.02f);
        b.Enabled = true;
        EngineObject.DestroyImmediate(obj);
        _f.World.Step(0.02f);
        // SetActive gives awake and enable, the first step fixed and update, disabling gives
        // disable, enabling gives enable, and destruction gives disable and destroy. The second
        // and last steps add nothing.
        Assert.Equal("awake:t,enable:t,fixed:t,update:t,disable:t,enable:t,disable:t,destroy:t", Calls());
    }

    [Fact]
    public void AScriptErrorIsLoggedAndTheNextFrameCallsAgain()
    {
        var b = new SceneObject("piece").AddComponent<LuaBaseBehaviour>();
        _host.State!.SetGlobal("b", b);
        // The counter rises before the error is raised, so n = 2 proves that the second frame
        // called the function despite the first failure.
        _host.DoString("n = 0; b:Init(nil, nil, nil, nil, nil, function() n = n + 1; error('bad frame') end, nil)");
        _f.World.RunFrames(2, 0.005f);
        Assert.Equal(2.0, _host.State.GetGlobal("n"));
        Assert.Contains(_f.Errors, e => e.Contains("bad frame"));
    }
}
