using Rookery.Engine;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Tests.LuaHost;

/// <summary>Restarting the Lua host in place leaves nothing of the old state behind.</summary>
public sealed class LuaRestartTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void FiveHundredRestartsNeitherGrowTheProcessNorLeakHandles()
    {
        // A Main that does what a game's does: scene objects, components, frame handlers, callbacks held by the engine.
        _f.Script("pkg", "Main.lua", """
            function Main()
              local board = Engine.SceneObject.New("Board")
              local button = Engine.SceneObject.New("Button")
              button:SetParent(board)
              button:AddComponent("Image")
              local b = button:AddComponent("Button")
              local clicks = 0
              b.OnClick:AddListener(function() clicks = clicks + 1 end)
              b.OnClick:Invoke()
              local units = {}
              for i = 1, 16 do units[i] = Engine.SceneObject.New("unit" .. i) units[i]:SetParent(board) end
              UpdateBeat:Add(function()
                for i = 1, #units do
                  local t = units[i].Transform
                  t.LocalPosition = t.LocalPosition + Vector3(0.1, 0, 0)
                end
              end)
              local payload = {}
              for i = 1, 2000 do payload[i] = tostring(i) .. "-" .. clicks end
            end
            """);

        void Restart()
        {
            var host = new SceneObject("GameManager").AddComponent<LuaManager>();
            host.InitStart();
            host.CallMain();
            _f.World.RunFrames(2, 0.02f);
            foreach (var root in _f.World.Roots.ToList())
            {
                EngineObject.DestroyImmediate(root); // the host's OnDestroy closes its state
            }

            Assert.Empty(_f.Errors);
            _f.Lines.Clear(); // the fixture's own record of log lines is not the host's memory
        }

        for (var i = 0; i < 200; i++)
        {
            Restart(); // warm up: JIT, pools and caches reach their working size
        }

        // Two windows of 500 restarts each: a leak per restart grows both, while a one-off allocation of
        // something else in the process (a worker an earlier test left finishing) shows in one at most.
        var (rss0, handles0) = Measure();
        for (var i = 0; i < 500; i++)
        {
            Restart();
        }

        var (rss1, handles1) = Measure();
        for (var i = 0; i < 500; i++)
        {
            Restart();
        }

        var (rss2, handles2) = Measure();
        long growth = Math.Min(rss1 - rss0, rss2 - rss1);
        Assert.True(growth < 5 * 1024 * 1024, $"RSS grew by {(rss1 - rss0) / 1024} KB and then {(rss2 - rss1) / 1024} KB over two runs of 500 restarts ({rss0 / 1024} KB → {rss1 / 1024} KB → {rss2 / 1024} KB)");
        // A handle kept per restart shows as hundreds; the few the runtime opens lazily meanwhile (a new
        // thread-pool worker's pipe, a finished test's process being reaped) are not the host's.
        Assert.True(Math.Min(handles1 - handles0, handles2 - handles1) < 10, $"open handles went from {handles0} to {handles1} to {handles2} over two runs of 500 restarts");
    }

    private static (long Rss, int Handles) Measure()
    {
        // Memory freed but kept by the allocators for reuse is not growth: the managed heap is compacted
        // and decommitted, and the C heap hands its free pages back, before the resident size is read.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        malloc_trim(0);
        var rss = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        var kb = long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (kb * 1024, Directory.GetFiles("/proc/self/fd").Length);
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6")]
    private static extern int malloc_trim(nuint pad);
}
