using Rookery.Engine.Platform.Headless;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Scenes;
using Rookery.Runtime.Resources;

namespace Rookery.Bench.Bundles;

/// <summary>
/// Bundles of 10 assets in dependency chains of depth 3, loaded through the bundle manager synchronously and
/// asynchronously, against floors measured in the same run on the same files: reading the bytes raw, and
/// reading them and decoding every asset with the same decoders (index and asset CRCs, PNG, template, sprite
/// JSON) without the manager. The decoding floor drops each result at once; a third figure keeps every file's
/// bytes and decoded results until the pass ends, as a load keeps its bundles, so the collector's cost of holding
/// thousands of loaded bundles shows apart from the manager's own. Repeated at 50, 200, 800 and 3,200 bundles for the cost per bundle, with the
/// longest frame while the asynchronous loads run (the frame that makes the requests included), how many frames
/// ran over 16 ms, and the collections, their pauses and the bytes allocated per bundle during those loads; the
/// synchronous loads and both decoding floors report their collections and pauses too.
/// </summary>
public static class BundlesBench
{
    private const int ChainLength = 4;
    private static readonly int[] Sizes = { 50, 200, 800, 3200 };

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        var perBundle = new Dictionary<int, (double Sync, double Async, double Floor)>();
        Report.Figure("bundles", "warm_up_passes", WarmUp(), "passes");
        foreach (var n in Sizes)
        {
            perBundle[n] = RunSize(n, report: true);
        }

        // Growth: the cost per bundle at a size against that at the size a quarter as large.
        for (int i = 1; i < Sizes.Length; i++)
        {
            var (small, large) = (perBundle[Sizes[i - 1]], perBundle[Sizes[i]]);
            Report.Figure("bundles", $"sync_growth_{Sizes[i - 1]}_to_{Sizes[i]}", large.Sync / small.Sync, "x");
            Report.Figure("bundles", $"async_growth_{Sizes[i - 1]}_to_{Sizes[i]}", large.Async / small.Async, "x");
            Report.Figure("bundles", $"floor_growth_{Sizes[i - 1]}_to_{Sizes[i]}", large.Floor / small.Floor, "x");
        }
    }

    /// <summary>
    /// Unreported passes until the floor and both loads stop getting faster. The JIT moves hot code up its tiers
    /// (quick, instrumented, optimised) in the background, and only once no new code has been compiled for a while:
    /// one short pass left the floor at 50 to 800 bundles measured on code nearly twice as slow as at 3,200. A
    /// quiet pause after each pass lets that background work run.
    /// </summary>
    private static int WarmUp()
    {
        var best = RunSize(200, report: false);
        int passes = 1;
        while (passes < 12)
        {
            Thread.Sleep(250);
            var next = RunSize(200, report: false);
            passes++;
            bool faster = Faster(next.Floor, best.Floor) || Faster(next.Sync, best.Sync) || Faster(next.Async, best.Async);
            best = (Math.Min(best.Sync, next.Sync), Math.Min(best.Async, next.Async), Math.Min(best.Floor, next.Floor));
            if (passes >= 4 && !faster)
            {
                break;
            }
        }

        return passes;

        static bool Faster(double now, double before) => now < before * 0.95;
    }

    // Small sizes take little time per round, so they get more rounds: their medians would otherwise move with
    // every stray pause of a shared machine.
    private static int RoundsFor(int count) => count switch
    {
        <= 50 => 41,
        <= 200 => 21,
        <= 800 => 11,
        _ => 7,
    };

    private static (double Sync, double Async, double Floor) RunSize(int count, bool report)
    {
        var root = Directory.CreateTempSubdirectory("rookery-bench-bundles").FullName;
        try
        {
            var package = Path.Combine(root, "package");
            var streaming = Path.Combine(package, "StreamingAssets");
            Directory.CreateDirectory(streaming);
            var names = WriteBundles(streaming, count);
            Application.Configure(package, Path.Combine(root, "data"));
            var files = names.Select(n => Path.Combine(streaming, n)).ToArray();

            // One unmeasured round warms the JIT and the file cache for every path.
            Raw(files);
            Decoded(files);
            Decoded(files, keep: true);
            Sync(names);
            Async(names);

            // Collections and their pauses inside each timed phase, read just outside its stopwatch.
            var floorGc = new PhaseCollections();
            var keptGc = new PhaseCollections();
            var syncGc = new PhaseCollections();

            int rounds = report ? RoundsFor(count) : 5;
            var raw = new List<double>();
            var floor = new List<double>();
            var kept = new List<double>();
            var sync = new List<double>();
            var async = new List<double>();
            double longest = 0, requests = 0, pauses = 0;
            int over = 0, gcs = 0, frames = 0;
            double bytes = 0, mainBytes = 0;

            // Interleaved rounds, so a burst of load on the machine hits the floors and the loads alike.
            for (int r = 0; r < rounds; r++)
            {
                Settle();
                raw.Add(Raw(files));
                Settle();
                floor.Add(Decoded(files, collections: floorGc));
                Settle();
                kept.Add(Decoded(files, keep: true, keptGc));
                Settle();
                sync.Add(Sync(names, syncGc));
                Settle();
                var a = Async(names);
                async.Add(a.Total);
                longest = Math.Max(longest, a.LongestFrame);
                requests = Math.Max(requests, a.Requests);
                over += a.FramesOver;
                frames += a.Frames;
                gcs += a.Collections;
                pauses += a.PauseMs;
                bytes = a.BytesPerBundle;
                mainBytes = a.MainBytesPerBundle;
            }

            double rawMs = Median(raw), floorMs = Median(floor), syncMs = Median(sync), asyncMs = Median(async);
            if (!report)
            {
                return (syncMs / count, asyncMs / count, floorMs / count);
            }

            var p = $"n{count}";
            Report.Figure("bundles", $"{p}.raw_read_ms", rawMs, "ms");
            Report.Figure("bundles", $"{p}.read_decode_ms", floorMs, "ms");
            Report.Figure("bundles", $"{p}.read_decode_kept_ms", Median(kept), "ms");
            Report.Figure("bundles", $"{p}.sync_load_ms", syncMs, "ms");
            Report.Figure("bundles", $"{p}.async_load_ms", asyncMs, "ms");
            Report.Figure("bundles", $"{p}.sync_vs_read_decode", syncMs / floorMs, "x");
            Report.Figure("bundles", $"{p}.async_vs_read_decode", asyncMs / floorMs, "x");
            Report.Figure("bundles", $"{p}.sync_vs_read_decode_kept", syncMs / Median(kept), "x");
            Report.Figure("bundles", $"{p}.async_vs_read_decode_kept", asyncMs / Median(kept), "x");
            Report.Figure("bundles", $"{p}.sync_vs_raw", syncMs / rawMs, "x");
            Report.Figure("bundles", $"{p}.async_vs_raw", asyncMs / rawMs, "x");
            Report.Figure("bundles", $"{p}.sync_us_per_bundle", syncMs * 1000 / count, "us");
            Report.Figure("bundles", $"{p}.async_us_per_bundle", asyncMs * 1000 / count, "us");
            Report.Figure("bundles", $"{p}.read_decode_us_per_bundle", floorMs * 1000 / count, "us");
            Report.Figure("bundles", $"{p}.read_decode_collections_per_round", floorGc.Collections / (double)rounds, "collections");
            Report.Figure("bundles", $"{p}.read_decode_gc_pause_ms_per_round", floorGc.PauseMs / rounds, "ms");
            Report.Figure("bundles", $"{p}.read_decode_kept_collections_per_round", keptGc.Collections / (double)rounds, "collections");
            Report.Figure("bundles", $"{p}.read_decode_kept_gc_pause_ms_per_round", keptGc.PauseMs / rounds, "ms");
            Report.Figure("bundles", $"{p}.sync_collections_per_round", syncGc.Collections / (double)rounds, "collections");
            Report.Figure("bundles", $"{p}.sync_gc_pause_ms_per_round", syncGc.PauseMs / rounds, "ms");
            Report.Figure("bundles", $"{p}.async_longest_frame_ms", longest, "ms");
            Report.Figure("bundles", $"{p}.async_request_frame_ms", requests, "ms");
            Report.Figure("bundles", $"{p}.async_frames_per_round", (double)frames / rounds, "frames");
            Report.Figure("bundles", $"{p}.async_frames_over_16ms_per_round", (double)over / rounds, "frames");
            Report.Figure("bundles", $"{p}.async_collections_per_round", (double)gcs / rounds, "collections");
            Report.Figure("bundles", $"{p}.async_gc_pause_ms_per_round", pauses / rounds, "ms");
            Report.Figure("bundles", $"{p}.async_allocated_per_bundle", bytes / 1024, "KB");
            Report.Figure("bundles", $"{p}.async_main_thread_allocated_per_bundle", mainBytes / 1024, "KB");
            return (syncMs / count, asyncMs / count, floorMs / count);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Collects what the previous phase left and waits out any background collection it started, so no phase pays
    /// for another's garbage: the floor at 800 bundles ran a fifth slower than at 200 or 3,200 only because its one
    /// collection met the whole-heap background work the loads before it had started.
    /// </summary>
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static double Raw(string[] files)
    {
        var sw = Stopwatch.StartNew();
        long total = 0;
        foreach (var file in files)
        {
            total += File.ReadAllBytes(file).Length;
        }

        GC.KeepAlive(total);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// The work a load cannot avoid: the file read, both CRC checks and each asset's decoder. With
    /// <paramref name="keep"/> every file's bytes, decoded image and parsed template stay reachable until the pass
    /// ends, as they do while bundles stay loaded.
    /// </summary>
    private static double Decoded(string[] files, bool keep = false, PhaseCollections? collections = null)
    {
        var held = keep ? new List<object>(files.Length * 3) : null;
        collections?.Begin();
        var sw = Stopwatch.StartNew();
        long total = 0;
        foreach (var path in files)
        {
            var fileBytes = File.ReadAllBytes(path);
            var file = BundleFile.Read(fileBytes);
            held?.Add(fileBytes);
            foreach (var entry in file.Entries)
            {
                var bytes = file.ReadAsset(entry).ToArray();
                switch (entry.Kind)
                {
                    case AssetKind.Texture:
                        var image = PngImage.Decode(bytes)!;
                        held?.Add(image);
                        total += image.Rgba.Length;
                        break;
                    case AssetKind.Template:
                        var scene = SceneFile.Parse(Encoding.UTF8.GetString(bytes), entry.Name, path);
                        held?.Add(scene);
                        total += scene.Objects.Count;
                        break;
                    case AssetKind.Sprite:
                        using (var doc = JsonDocument.Parse(bytes))
                        {
                            total += doc.RootElement.GetProperty("texture").GetString()!.Length;
                        }

                        break;
                    default:
                        total += bytes.Length;
                        break;
                }
            }
        }

        double ms = sw.Elapsed.TotalMilliseconds;
        collections?.End();
        GC.KeepAlive(total);
        GC.KeepAlive(held);
        return ms;
    }

    private static double Sync(string[] names, PhaseCollections? collections = null)
    {
        using var world = new World();
        var manager = Initialized(world);
        collections?.Begin();
        var sw = Stopwatch.StartNew();
        foreach (var name in names)
        {
            if (manager.LoadAsset(name, null, AssetType.Object) is not { Length: 10 })
            {
                throw new InvalidOperationException($"bundle {name} did not load");
            }
        }

        double ms = sw.Elapsed.TotalMilliseconds;
        collections?.End();
        manager.Clear();
        return ms;
    }

    private static (double Total, double LongestFrame, double Requests, int Frames, int FramesOver, int Collections, double PauseMs, double BytesPerBundle, double MainBytesPerBundle) Async(string[] names)
    {
        using var world = new World();
        var manager = Initialized(world);
        int served = 0;
        int collections = GC.CollectionCount(0);
        var paused = GC.GetTotalPauseDuration();
        int frames = 1, over = 0;
        long allocated = GC.GetTotalAllocatedBytes(true), mainAllocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        foreach (var name in names)
        {
            manager.LoadAssetAsync(name, null, AssetType.Object, (o, _) => served += o.Length == 10 ? 1 : 0, null, null);
        }

        // The requests are made inside a frame of the game, so their cost belongs to the longest frame too.
        double requests = sw.Elapsed.TotalMilliseconds;
        double longest = requests;
        over += requests > 16 ? 1 : 0;
        var frame = Stopwatch.StartNew();
        while (served < names.Length)
        {
            frame.Restart();
            world.Step(1f / 45);
            double ms = frame.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            frames++;
            over += ms > 16 ? 1 : 0;
            if (sw.Elapsed.TotalSeconds > 120)
            {
                throw new TimeoutException($"only {served} of {names.Length} bundles served");
            }
        }

        double total = sw.Elapsed.TotalMilliseconds;
        collections = GC.CollectionCount(0) - collections;
        double pauseMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        mainAllocated = GC.GetAllocatedBytesForCurrentThread() - mainAllocated;
        allocated = GC.GetTotalAllocatedBytes(true) - allocated;
        manager.Clear();
        return (total, longest, requests, frames, over, collections, pauseMs, allocated / (double)names.Length, mainAllocated / (double)names.Length);
    }

    /// <summary>
    /// Returns a manager that is ready for use. Initialization finishes through a callback, so the
    /// world is stepped until that has fired; the world parameter serves only this stepping.
    /// </summary>
    private static AssetBundleManager Initialized(World world)
    {
        var manager = new SceneObject("GameManager").AddComponent<AssetBundleManager>();
        bool ready = false;
        manager.Initialize("StreamingAssets", () => ready = true);
        while (!ready)
        {
            world.Step(1f / 45);
        }

        return manager;
    }

    private static string[] WriteBundles(string folder, int count)
    {
        var names = Enumerable.Range(0, count).Select(i => $"bundle{i:D4}").ToArray();
        var png = Png(32, 32);
        var manifest = new List<object>();
        for (int i = 0; i < count; i++)
        {
            // Chains of four: the head depends on the next three, each on those after it (depth 3).
            int inChain = i % ChainLength;
            var deps = Enumerable.Range(i + 1, Math.Min(ChainLength - 1 - inChain, count - 1 - i)).Select(j => names[j]).ToArray();
            var assets = new List<BundleSource>
            {
                new("icon", AssetKind.Texture, png),
                new("icon", AssetKind.Sprite, Encoding.UTF8.GetBytes("""{"texture":"icon"}""")),
            };
            for (int t = 0; t < 2; t++)
            {
                var template = $$"""{"objects":[{"name":"Panel{{t}}","components":[{"type":"SoundSource"}],"children":[{"name":"Child"}]}]}""";
                assets.Add(new($"panel{t}", AssetKind.Template, Encoding.UTF8.GetBytes(template)));
            }

            for (int t = 0; t < 6; t++)
            {
                assets.Add(new($"text{t}", AssetKind.Text, Encoding.UTF8.GetBytes(new string((char)('a' + t), 1024))));
            }

            File.WriteAllBytes(Path.Combine(folder, names[i]), BundleFile.Write(names[i], assets));
            manifest.Add(new { name = names[i], direct = deps.Take(1).ToArray(), all = deps });
        }

        var json = JsonSerializer.SerializeToUtf8Bytes(new { bundles = manifest });
        File.WriteAllBytes(Path.Combine(folder, "StreamingAssets"), BundleFile.Write("StreamingAssets", new[] { new BundleSource(AssetBundleManifest.AssetName, AssetKind.Manifest, json) }));
        return names;
    }

    /// <summary>
    /// Four bytes per pixel, all zero.
    /// </summary>
    private static byte[] Png(int width, int height) => PngImage.Encode(width, height, new byte[width * height * 4]);
}
