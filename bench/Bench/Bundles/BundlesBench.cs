/*
 * Compares loading asset bundles through the bundle manager with reading the same files as plain
 * bytes. Run writes 200 bundles and a manifest into a temporary package, points Application at it,
 * and runs each of the three paths once unmeasured and five times measured. Sync and Async each
 * build a fresh World and manager per run, so no run finds bundles loaded by an earlier one, and
 * both start their clock only after the manager is initialized. The bundles must be written before
 * Application is configured and any manager is created.
 */
using Rookery.Engine.Platform.Headless;
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Runtime.Resources;

namespace Rookery.Bench.Bundles;

/// <summary>
/// 200 bundles of 10 assets in dependency chains of depth 3, loaded through the bundle manager synchronously and
/// asynchronously, against reading the same files' bytes raw in the same run; and the longest frame while the
/// asynchronous loads run.
/// </summary>
public static class BundlesBench
{
    private const int BundleCount = 200;
    /// <summary>
    /// A head bundle plus three dependencies. BundleCount must stay a multiple of this, or the last
    /// chain would index past the end of the names.
    /// </summary>
    private const int ChainLength = 4;

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        var root = Directory.CreateTempSubdirectory("rookery-bench-bundles").FullName;
        try
        {
            var package = Path.Combine(root, "package");
            var streaming = Path.Combine(package, "StreamingAssets");
            Directory.CreateDirectory(streaming);
            var names = WriteBundles(streaming);
            Application.Configure(package, Path.Combine(root, "data"));

            // One unmeasured round warms the JIT and the file cache for every path.
            Raw(streaming);
            Sync(names);
            Async(names);

            double raw = Median(() => Raw(streaming));
            double sync = Median(() => Sync(names));
            var asyncRuns = Enumerable.Range(0, 5).Select(_ => Async(names)).ToList();
            // Item 2 of five sorted totals is the median. The longest frame below is instead the
            // worst over all five runs, so that a single stall shows up.
            double async = asyncRuns.Select(r => r.Total).Order().ElementAt(2);
            double longest = asyncRuns.Max(r => r.LongestFrame);

            Report.Figure("bundles", "raw_read_ms", raw, "ms");
            Report.Figure("bundles", "sync_load_ms", sync, "ms");
            Report.Figure("bundles", "async_load_ms", async, "ms");
            Report.Figure("bundles", "sync_vs_raw", sync / raw, "x");
            Report.Figure("bundles", "async_vs_raw", async / raw, "x");
            Report.Figure("bundles", "async_longest_frame_ms", longest, "ms");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static double Median(Func<double> run) => Enumerable.Range(0, 5).Select(_ => run()).Order().ElementAt(2);

    /// <summary>
    /// Reads every file in the folder, the manifest bundle included. The byte total is kept alive
    /// so that the reads have a used result.
    /// </summary>
    private static double Raw(string streaming)
    {
        var sw = Stopwatch.StartNew();
        long total = 0;
        foreach (var file in Directory.GetFiles(streaming))
        {
            total += File.ReadAllBytes(file).Length;
        }

        GC.KeepAlive(total);
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Sync(string[] names)
    {
        using var world = new World();
        var manager = Initialized(world);
        var sw = Stopwatch.StartNew();
        foreach (var name in names)
        {
            // Null asks for no particular asset name. Each bundle holds ten assets (two icons, two
            // panels, six texts), so a null or any other count means the load failed.
            if (manager.LoadAsset(name, null, AssetType.Object) is not { Length: 10 })
            {
                throw new InvalidOperationException($"bundle {name} did not load");
            }
        }

        // The time is taken before Clear, so unloading is not measured.
        double ms = sw.Elapsed.TotalMilliseconds;
        manager.Clear();
        return ms;
    }

    private static (double Total, double LongestFrame) Async(string[] names)
    {
        using var world = new World();
        var manager = Initialized(world);
        int served = 0;
        var sw = Stopwatch.StartNew();
        foreach (var name in names)
        {
            // A callback with any count but ten adds nothing to served, so a bad bundle ends in
            // the timeout below instead of passing unnoticed. The requests themselves are inside
            // the total time but outside the frame times.
            manager.LoadAssetAsync(name, null, AssetType.Object, (o, _) => served += o.Length == 10 ? 1 : 0, null, null);
        }

        double longest = 0;
        var frame = Stopwatch.StartNew();
        while (served < names.Length)
        {
            frame.Restart();
            // Stepping the world drives the pending loads; the loop ends once all 200 callbacks
            // have counted.
            world.Step(1f / 45);
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            if (sw.Elapsed.TotalSeconds > 60)
            {
                throw new TimeoutException($"only {served} of {names.Length} bundles served");
            }
        }

        double ms = sw.Elapsed.TotalMilliseconds;
        manager.Clear();
        return (ms, longest);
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

    private static string[] WriteBundles(string folder)
    {
        var names = Enumerable.Range(0, BundleCount).Select(i => $"bundle{i:D3}").ToArray();
        var png = Png(32, 32);
        var manifest = new List<object>();
        for (int i = 0; i < BundleCount; i++)
        {
            // Chains of four: the head depends on the next three, each on those after it (depth 3).
            int inChain = i % ChainLength;
            // Bundle 4 is the head of a chain and gets 5, 6 and 7; bundle 6 (inChain 2) gets only
            // 7; bundle 7 gets none.
            var deps = Enumerable.Range(i + 1, ChainLength - 1 - inChain).Select(j => names[j]).ToArray();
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
                // Each text is one letter repeated 1024 times, 'a' for text0 up to 'f' for text5.
                assets.Add(new($"text{t}", AssetKind.Text, Encoding.UTF8.GetBytes(new string((char)('a' + t), 1024))));
            }

            File.WriteAllBytes(Path.Combine(folder, names[i]), BundleFile.Write(names[i], assets));
            // Only the next bundle is a direct dependency; the full list goes into all. For bundle
            // 4, direct is 5 and all is 5, 6, 7.
            manifest.Add(new { name = names[i], direct = deps.Take(1).ToArray(), all = deps });
        }

        var json = JsonSerializer.SerializeToUtf8Bytes(new { bundles = manifest });
        // The manifest bundle carries the name that Initialized passes to Initialize; the two must
        // stay equal.
        File.WriteAllBytes(Path.Combine(folder, "StreamingAssets"), BundleFile.Write("StreamingAssets", new[] { new BundleSource(AssetBundleManifest.AssetName, AssetKind.Manifest, json) }));
        return names;
    }

    /// <summary>
    /// Four bytes per pixel, all zero.
    /// </summary>
    private static byte[] Png(int width, int height) => PngImage.Encode(width, height, new byte[width * height * 4]);

}
