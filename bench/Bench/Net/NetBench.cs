using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Rookery.Engine;
using Rookery.Lua;
using Rookery.Runtime.LuaHost;
using Rookery.Runtime.Net;

namespace Rookery.Bench.Net;

/// <summary>
/// The game session's receive path (reads, reassembly, recognition, queueing, delivery) fed by a loopback
/// server, next to a loop that reads the same stream and copies each frame's payload into its own array (the
/// work the framing must do) and a raw socket read loop, in the same run; and events per second
/// into a C# handler and into a Lua handler.
/// </summary>
public static class NetBench
{
    private const string Bench = "net";

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        foreach (var (size, frames) in new[] { (64, 400_000), (4096, 40_000) })
        {
            var stream = Stream(size, frames);

            // Until the JIT has settled: one round leaves the session's per-frame methods in their first tiers
            // while the floor's single loop is already optimised, which measured the compiler, not the framing.
            var warm = Stopwatch.StartNew();
            for (int round = 0; round < 3 || warm.Elapsed.TotalSeconds < 2; round++)
            {
                ReceivePath(stream, frames, warmup: true);
                RawReadLoop(stream);
                FramingFloor(stream, frames);
            }

            // The three loops take turns, so that a change in the machine's load falls on all of them alike.
            var sessions = new List<double>();
            var raws = new List<double>();
            var floors = new List<double>();
            long allocated = 0;
            for (int round = 0; round < 5; round++)
            {
                long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
                sessions.Add(ReceivePath(stream, frames, warmup: false));
                allocated += GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
                raws.Add(RawReadLoop(stream));
                floors.Add(FramingFloor(stream, frames));
            }

            double allocatedPerFrame = allocated / (5.0 * frames);
            var session = Median(sessions);
            var raw = Median(raws);
            var floor = Median(floors);
            string tag = size == 64 ? "64b" : "4k";
            double mb = stream.Length / 1e6;
            Report.Figure(Bench, $"receive_{tag}.frames_per_s", frames / session, "frames/s");
            Report.Figure(Bench, $"receive_{tag}.throughput", mb / session, "MB/s");
            Report.Figure(Bench, $"receive_{tag}.allocated_per_frame", allocatedPerFrame, "B");
            Report.Figure(Bench, $"framing_floor_{tag}.throughput", mb / floor, "MB/s");
            Report.Figure(Bench, $"receive_{tag}.vs_floor", session / floor, "x");
            Report.Figure(Bench, $"raw_read_{tag}.throughput", mb / raw, "MB/s");
            Report.Figure(Bench, $"receive_{tag}.vs_raw", session / raw, "x");
        }

        var csharp = Delivery(null);
        var lua = Delivery("local n = 0\nreturn function(name, id, buffer, uid) n = n + #buffer end");
        Report.Figure(Bench, "deliver_csharp.events_per_s", csharp, "events/s");
        Report.Figure(Bench, "deliver_lua.events_per_s", lua, "events/s");
        Report.Figure(Bench, "deliver_lua.vs_csharp", lua / csharp, "x");
    }

    private static byte[] Stream(int size, int frames)
    {
        var payload = new byte[size];
        new Random(1).NextBytes(payload);
        var frame = new byte[size + 4];
        frame[0] = (byte)((size + 2) >> 8);
        frame[1] = (byte)(size + 2);
        frame[2] = 0x01;
        frame[3] = 0x2C;
        payload.CopyTo(frame, 4);
        var all = new byte[frame.Length * frames];
        for (int i = 0; i < frames; i++)
        {
            frame.CopyTo(all, i * frame.Length);
        }

        return all;
    }

    /// <summary>A loopback server writing the stream once to the first client, in 64 KiB writes.</summary>
    private static (TcpListener Listener, Task Serving) Serve(byte[] stream)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            client.NoDelay = true;
            var s = client.GetStream();
            for (int at = 0; at < stream.Length; at += 65536)
            {
                await s.WriteAsync(stream.AsMemory(at, Math.Min(65536, stream.Length - at)));
            }

            // Held open until the reader has everything: closing early would race the last reads.
            await Task.Delay(Timeout.Infinite, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60)).ContinueWith(_ => { });
        });
        return (listener, serving);
    }

    /// <summary>Seconds from connect to the last frame delivered into a counting handler, frames stepped back to back.</summary>
    private static double ReceivePath(byte[] stream, int frames, bool warmup)
    {
        var (listener, _) = Serve(stream);
        using var world = new World();
        var net = new SceneObject("GameManager").AddComponent<NetworkManager>();
        var counter = new Counter();
        net.registerHandler(counter);
        net.ConnectServer("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        while (counter.Count == 0)
        {
            world.Step(0.02f);
        }

        var sw = Stopwatch.StartNew();
        while (counter.Count < frames + 1 && sw.Elapsed.TotalSeconds < 60)
        {
            world.Step(0.02f);
        }

        sw.Stop();
        net.Close();
        listener.Stop();
        if (!warmup && counter.Count < frames + 1)
        {
            throw new InvalidOperationException($"only {counter.Count - 1} of {frames} frames arrived");
        }

        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>Seconds for a plain socket to read the same bytes in 8 KiB reads, doing nothing with them.</summary>
    private static double RawReadLoop(byte[] stream)
    {
        var (listener, _) = Serve(stream);
        using var client = new TcpClient { NoDelay = true };
        client.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var s = client.GetStream();
        var buffer = new byte[8192];
        long total = 0;
        int first = s.Read(buffer);
        total += first;
        var sw = Stopwatch.StartNew();
        while (total < stream.Length)
        {
            int n = s.Read(buffer);
            if (n == 0)
            {
                break;
            }

            total += n;
        }

        sw.Stop();
        listener.Stop();
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Seconds for a plain socket to read the same bytes in 8 KiB reads and copy each frame's payload into its
    /// own array: the least work a receive path that hands every message to the scripts has to do.
    /// </summary>
    private static double FramingFloor(byte[] stream, int frames)
    {
        var (listener, _) = Serve(stream);
        using var client = new TcpClient { NoDelay = true };
        client.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var s = client.GetStream();
        var pending = new byte[8192 + 65_540];
        int held = 0, count = 0;
        long checksum = 0;
        Stopwatch? sw = null;
        while (count < frames)
        {
            int n = s.Read(pending, held, 8192);
            if (n == 0)
            {
                break;
            }

            sw ??= Stopwatch.StartNew();
            held += n;
            int at = 0;
            while (held - at >= 4)
            {
                int length = (pending[at] << 8) | pending[at + 1];
                if (held - at - 2 < length)
                {
                    break;
                }

                var payload = new byte[length - 2];
                Buffer.BlockCopy(pending, at + 4, payload, 0, payload.Length);
                checksum += payload.Length;
                count++;
                at += 2 + length;
            }

            Buffer.BlockCopy(pending, at, pending, 0, held - at);
            held -= at;
        }

        sw?.Stop();
        listener.Stop();
        if (checksum == 0)
        {
            throw new InvalidOperationException("the floor read no frames");
        }

        return sw?.Elapsed.TotalSeconds ?? double.NaN;
    }

    /// <summary>Events per second through the per-frame delivery pass into a C# handler (null) or a Lua handler.</summary>
    private static double Delivery(string? luaHandler)
    {
        const int frames = 200_000;
        var stream = Stream(16, frames);
        double best = 0;
        for (int round = 0; round < 3; round++)
        {
            var (listener, _) = Serve(stream);
            using var world = new World();
            var net = new SceneObject("GameManager").AddComponent<NetworkManager>();
            using var state = luaHandler == null ? null : new LuaState(new LuaStateOptions());
            var counter = new Counter();
            if (state != null)
            {
                ScriptApi.Register(state);
                net.registerHandler((LuaFunction)state.DoString(luaHandler!)[0]!);
            }
            else
            {
                net.registerHandler(counter);
            }

            net.ConnectServer("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);

            // Let every event queue up, then time the passes that deliver them.
            var wait = Stopwatch.StartNew();
            while (net.PendingEventCount < frames + 1 && wait.Elapsed.TotalSeconds < 60)
            {
                Thread.Yield();
            }

            int pending = net.PendingEventCount;
            var sw = Stopwatch.StartNew();
            world.Step(0.02f);
            sw.Stop();
            best = Math.Max(best, pending / sw.Elapsed.TotalSeconds);
            net.Close();
            listener.Stop();
        }

        return best;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private sealed class Counter : IScriptFunction
    {
        public int Count;

        public bool IsAlive => true;

        public void Call() => Count++;

        public void Call<T1>(T1 a1) => Count++;

        public void Call<T1, T2>(T1 a1, T2 a2) => Count++;

        public void Release()
        {
        }

        public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) => Count++;
    }
}
