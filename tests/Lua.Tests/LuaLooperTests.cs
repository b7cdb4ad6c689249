/*
 * Drives a LuaLooper by hand, the way a host's frame loop would, and checks what Lua handlers and
 * coroutines did. A script first adds handlers or starts a coroutine; the test then calls the
 * update methods with a delta and the current game time, and reads the result from Lua globals. No
 * test sleeps, so the outcome depends only on the order of those calls and the times passed.
 */
namespace Rookery.Lua.Tests;

/// <summary>The pump fires the frame events and resumes coroutine waits from the times it is given.</summary>
public class LuaLooperTests
{
    [Fact]
    public void FrameEventsFireInOrderAndHandlersCanBeRemoved()
    {
        using var t = new LuaTestState();
        using var looper = new LuaLooper(t.State);
        t.State.DoString("""
            seen = {}
            local owner = { tag = 'o' }
            function onUpdate(self) seen[#seen + 1] = 'u' .. self.tag end
            UpdateBeat:Add(onUpdate, owner)
            LateUpdateBeat:Add(function() seen[#seen + 1] = 'l' end)
            FixedUpdateBeat:Add(function() seen[#seen + 1] = 'f' .. LoopTime.fixedDeltaTime end)
            function stop() UpdateBeat:Remove(onUpdate, owner) end
            """);
        // The events follow the host's calls, not a fixed order of their own: "f0.5" comes first
        // because FixedUpdate is called first.
        looper.FixedUpdate(0.5f, 0.5f);
        looper.Update(0.1f, 0.1f);
        looper.LateUpdate();
        t.State.DoString("stop()");
        // Had Remove not matched the function together with its owner, this call would add a
        // second "uo".
        looper.Update(0.1f, 0.2f);
        Assert.Equal("f0.5,uo,l", t.Eval("return table.concat(seen, ',')"));
    }

    [Fact]
    public void FailingHandlerIsLoggedAndOthersStillRun()
    {
        using var t = new LuaTestState();
        using var looper = new LuaLooper(t.State);
        // The failing handler is added first, so n reaches 1 only if the pump goes on after an
        // error.
        t.State.DoString("n = 0 UpdateBeat:Add(function() error('handler broke') end) UpdateBeat:Add(function() n = n + 1 end)");
        looper.Update(0.1f, 0.1f);
        Assert.Equal(1.0, t.Eval("return n"));
        Assert.Contains(t.Log, l => l.Level == LuaLogLevel.Error && l.Text.Contains("handler broke"));
    }

    [Fact]
    public void WaitsResumeByPassedGameTimeNotWallClock()
    {
        using var t = new LuaTestState();
        using var looper = new LuaLooper(t.State);
        t.State.DoString("""
            steps = {}
            co = StartCoroutine(function()
              steps[#steps + 1] = 'start'
              WaitForSeconds(1)
              steps[#steps + 1] = 'after 1s at ' .. LoopTime.time
              WaitForFixedUpdate()
              steps[#steps + 1] = 'fixed'
              WaitForEndOfFrame()
              steps[#steps + 1] = 'end'
              WaitForNextFrame()
              steps[#steps + 1] = 'next frame'
            end)
            """);
        string Steps() => (string)t.Eval("return table.concat(steps, ';')")!;
        // The wait starts at time 0 and is due at 1, so 0.5 is too early and the next call, at
        // 1.0, resumes it.
        looper.Update(0.5f, 0.5f);
        Assert.Equal("start", Steps());
        looper.Update(0.5f, 1.0f);
        Assert.Equal("start;after 1s at 1", Steps());
        // The coroutine now waits for a fixed update, so the end of a frame must not move it.
        looper.EndOfFrame();
        Assert.Equal("start;after 1s at 1", Steps());
        looper.FixedUpdate(0.02f, 1.02f);
        looper.EndOfFrame();
        Assert.Equal("start;after 1s at 1;fixed;end", Steps());
        looper.Update(0.1f, 1.1f);
        Assert.Equal("start;after 1s at 1;fixed;end;next frame", Steps());
    }

    [Theory]
    [InlineData(0.0)]   // a state made at the start of the game
    [InlineData(42.5)]  // a state made late (after a restart), before the pump has run once
    public void SecondsWaitCountsFromTheGameClockAtItsFirstCall(double createdAt)
    {
        // The clock lambda captures this variable, so raising it below moves the state's time as
        // well.
        var now = createdAt;
        using var t = new LuaTestState(new LuaStateOptions { Clock = () => now });
        using var looper = new LuaLooper(t.State);
        t.State.DoString("StartCoroutine(function() WaitForSeconds(2) woke = true end)");
        now += 1;
        // Created at 42.5, the wait is due at 44.5, so this call at 43.5 must not end it. Counted
        // from 0, it would be long overdue.
        looper.Update(1f, (float)now);
        Assert.Equal(false, t.Eval("return woke == true"));
        now += 1;
        looper.Update(1f, (float)now);
        Assert.Equal(true, t.Eval("return woke == true"));
    }

    [Fact]
    public void OperationWaitEndsWhenIsDoneAndStopWaitCancels()
    {
        using var t = new LuaTestState();
        using var looper = new LuaLooper(t.State);
        var op = new FakeOperation();
        t.State.SetGlobal("op", op);
        // Even a wait of zero seconds holds the coroutine until the pump runs, which leaves
        // StopWait something to cancel.
        t.State.DoString("""
            got = nil
            StartCoroutine(function() got = WaitForOperation(op) end)
            cancelled = StartCoroutine(function() WaitForSeconds(0) ran = true end)
            stopped = StopWait(cancelled)
            """);
        looper.Update(0.1f, 0.1f);
        Assert.Equal(true, t.Eval("return got == nil and stopped and ran == nil"));
        op.IsDone = true;
        looper.Update(0.1f, 0.2f);
        // The wait returns the operation itself, and the same .NET object comes back from Lua.
        Assert.Same(op, t.State.GetGlobal("got"));
        Assert.Equal(true, t.Eval("return ran == nil"));
    }

    [Fact]
    public void WaitOutsideACoroutineIsAnError()
    {
        using var t = new LuaTestState();
        var e = Assert.Throws<LuaException>(() => t.State.DoString("WaitForSeconds(1)"));
        Assert.Contains("inside a coroutine", e.LuaMessage);
    }

    public sealed class FakeOperation
    {
        public bool IsDone { get; set; }
    }
}
