/*
 * Runs the timers script against a real CoroutineManager, which the script reaches through the
 * global timers. Errors in timer callbacks end up in the engine log and not in DoFile, so the log
 * is captured for the whole run.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Runtime.Anim;
using Rookery.Runtime.Tests.Net;

namespace Rookery.Runtime.Tests.Anim;

/// <summary>Runs tests/lua/timers.lua in a real LuaJIT state under a fixed 0.02 s step.</summary>
public sealed class TimersScriptTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TimersScriptRunsWithoutError()
    {
        var timers = new SceneObject("GameManager").AddComponent<CoroutineManager>();
        using var log = new LogCapture();
        using var state = ScriptHost.NewState(_world);
        state.SetGlobal("timers", timers);

        try
        {
            state.DoFile("timers.lua");
        }
        catch (Exception e)
        {
            // Puts the captured log lines into the message, because they may hold the callback
            // error behind the failure; the script's own exception is kept as the inner one.
            throw new Exception(string.Join("\n", log.Lines.Select(l => l.Type + ": " + l.Message)), e);
        }

        // The script must set done itself, so one that stops early without an error still fails
        // the test. The logged "timer boom" is expected and shows that a callback error was
        // reported.
        Assert.Equal(true, state.GetGlobal("done"));
        Assert.True(log.Has(LogType.Exception, "timer boom"));
    }
}
