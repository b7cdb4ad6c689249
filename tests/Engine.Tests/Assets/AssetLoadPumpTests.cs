/*
 * Checks when finished background loads are handed back to the frame loop. Each test steps a world
 * by hand and records completions, a component's Update and a resumed coroutine in one shared log,
 * so the order of log entries is the order inside a frame. The frame number in an entry tells
 * which step produced it.
 */
using System.Collections;
using Rookery.Engine.Assets;
using Rookery.Engine.Scheduling;

namespace Rookery.Engine.Tests.Assets;

public class AssetLoadPumpTests : IDisposable
{
    private readonly World _world = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("pump").FullName;
    private readonly List<string> _log = new();

    public void Dispose()
    {
        // Bundles are unloaded while the world still exists, and the folder is deleted last, after
        // whatever read from it has been released.
        AssetBundle.UnloadAllAssetBundles(true);
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    private sealed class Host : Behaviour
    {
        public List<string>? Log;

        protected internal override void Update() => Log?.Add("Update" + Time.FrameCount);
    }

    private IEnumerator WaitFor(AsyncOperation op)
    {
        yield return op;
        _log.Add("resumed" + Time.FrameCount);
    }

    [Fact]
    public void LoadThatFinishedBetweenFramesEndsAtTheStartOfTheNextFrame()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        host.Log = _log;
        _world.Step(0.02f);
        var path = TestFiles.WriteBundle(_folder, "one", TestFiles.Text("readme", "hello"));
        var request = AssetBundle.LoadFromFileAsync(path);
        request.Completed += _ => _log.Add("completed" + Time.FrameCount);
        host.StartCoroutine(WaitFor(request));

        // The worker's answer waits between frames, as it does while the frame loop sleeps out a frame's budget.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (AssetLoadPump.Pending == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Yield();
        }

        Assert.True(AssetLoadPump.Pending > 0, "the worker never answered");
        // Drops what the first step logged, so the comparison below covers frame 2 alone.
        _log.Clear();
        _world.Step(0.02f);
        Assert.Equal(new[] { "completed2", "Update2", "resumed2" }, _log);
        Assert.NotNull(request.AssetBundle);
    }

    [Fact]
    public void StartAndEndOfAFrameTogetherRunAtMostOneShareOfCompletions()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        host.Log = _log;
        AssetLoadPump.Attach();
        _world.Step(0.02f);
        // Empties the queue first; a completion left over from elsewhere would use up part of the
        // share measured below.
        while (AssetLoadPump.Pending > 0)
        {
            _world.Step(0.02f);
        }

        int share = AssetLoadPump.Allowance;
        int ran = 0;
        for (int i = 0; i < share * 3; i++)
        {
            AssetLoadPump.Post(() =>
            {
                if (ran++ == 0)
                {
                    _log.Add("first completion");
                }
            });
        }

        _log.Clear();
        _world.Step(0.02f);
        // If Allowance were 4, 12 would be posted and one step could run 1 to 4 of them; a full
        // share at both ends of the frame would give 8.
        Assert.InRange(ran, 1, share);
        Assert.Equal("first completion", _log[0]);
    }
}
