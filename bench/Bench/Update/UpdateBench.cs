/*
 * Times a hot update against curl for two sets of files and prints both as figures. For each set,
 * Measure starts a dev server, has Prepare build a package and publish a release with extra files,
 * then fetches that release through RunPipeline in this process, RunApp in a child process and
 * RunCurl. The two update paths find their start and end in log messages, so the wording of those
 * messages is part of the measurement. Runs go one after another, because the pipeline is
 * configured through static state and a static log event. Everything is written under one
 * temporary folder, which Run deletes at the end.
 */
using System.Diagnostics;
using System.Text;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Runtime.Core;
using Rookery.Runtime.Update;
using Rookery.Tools.Build;
using Rookery.Tools.Publish;
using Rookery.Tools.Serve;

namespace Rookery.Bench.Update;

/// <summary>
/// Hot-update downloads from the dev server on loopback: 1,000 files of 4 KiB and 20 files of 5 MiB, through
/// <see cref="UpdateManager"/> in a headless world stepped back to back and paced at 22 ms a frame (the real app's
/// 45 fps), and through the real app (a headless process pacing its own frames at 45 fps), against one curl
/// process fetching the same URLs one after another on a reused connection, in the same run. Times run from the
/// first file request to the files installed (the commit done) and to the update's completion, which comes after
/// the pipeline's fixed 0.1 s wait.
/// </summary>
public static class UpdateBench
{
    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        // Eight hex digits of a new GUID keep this run's folder apart from one left by another
        // run.
        var root = Path.Combine(Path.GetTempPath(), "rookery-bench-update-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Measure(root, "small", 1000, 4 * 1024);
            Measure(root, "large", 20, 5 * 1024 * 1024);
        }
        finally
        {
            // Measure has already waited for its server to stop by now, so the folder the server
            // used can go too.
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Each reported time is one timed run after a warm-up, not a median, so single figures can
    /// vary between runs.
    /// </summary>
    private static void Measure(string root, string name, int count, int size)
    {
        var dir = Path.Combine(root, name);
        var server = new DevServer(Path.Combine(dir, "server"));
        Directory.CreateDirectory(Path.Combine(dir, "server"));
        // The server must be started before BaseUrl is used: Prepare writes that address into the
        // package's settings.
        server.StartAsync(0).GetAwaiter().GetResult();
        try
        {
            var (package, manifest) = Prepare(dir, server.BaseUrl, count, size);
            var lines = File.ReadAllLines(manifest).Where(l => l.Length > 0).ToList();
            // This path has to agree with where the publisher puts the release for the app name
            // set in Prepare; change them together, or curl asks for files that are not there.
            var baseUrl = server.BaseUrl + "/benchapp/assetbundle/android/1.0.0/";
            // The first two fields of each manifest line, split at '|', make up the file's URL, so
            // curl gets its list from the published manifest.
            var urls = lines.Select(l => l.Split('|')).Select(f => UpdateUrls.RemoteFileUrl(baseUrl, f[0], f[1])).ToList();
            // Rates use decimal megabytes: 20 files of 5 MiB are 104,857,600 bytes, so a run of
            // one second reports about 104.9 MB/s.
            double total = (double)count * size;

            // Warm both paths once (JIT, connection pool, page cache) before timing.
            RunPipeline(package, Path.Combine(dir, "warm-data"), TimeSpan.Zero);
            RunCurl(urls.Take(Math.Min(20, urls.Count)).ToList(), Path.Combine(dir, "warm-curl"));

            // Every run gets a data folder of its own; files installed by an earlier run would
            // otherwise already be there and leave less to download.
            var (ours, _) = RunPipeline(package, Path.Combine(dir, "data"), TimeSpan.Zero);
            var (paced, pacedInstalled) = RunPipeline(package, Path.Combine(dir, "data-paced"), TimeSpan.FromMilliseconds(22));
            double curl = RunCurl(urls, Path.Combine(dir, "curl"));
            RunApp(package, Path.Combine(dir, "warm-app"));
            var (app, appInstalled) = RunApp(package, Path.Combine(dir, "data-app"));
            var bench = "update";
            Report.Figure(bench, name + "_files_per_s", count / ours, "files/s");
            Report.Figure(bench, name + "_mb_per_s", total / ours / 1e6, "MB/s");
            Report.Figure(bench, name + "_curl_files_per_s", count / curl, "files/s");
            Report.Figure(bench, name + "_curl_mb_per_s", total / curl / 1e6, "MB/s");
            // Ratios are curl's time over ours, so above 1 means the update was faster: curl 2 s
            // and ours 1 s gives 2.
            Report.Figure(bench, name + "_vs_curl", curl / ours, "x");
            Report.Figure(bench, name + "_paced_files_per_s", count / paced, "files/s");
            Report.Figure(bench, name + "_paced_seconds", paced, "s");
            Report.Figure(bench, name + "_curl_seconds", curl, "s");
            Report.Figure(bench, name + "_paced_vs_curl", curl / paced, "x");
            Report.Figure(bench, name + "_paced_installed_seconds", pacedInstalled, "s");
            Report.Figure(bench, name + "_paced_installed_vs_curl", curl / pacedInstalled, "x");
            Report.Figure(bench, name + "_app_seconds", app, "s");
            Report.Figure(bench, name + "_app_vs_curl", curl / app, "x");
            Report.Figure(bench, name + "_app_installed_seconds", appInstalled, "s");
            Report.Figure(bench, name + "_app_installed_vs_curl", curl / appInstalled, "x");
        }
        finally
        {
            // Blocks until the server has shut down, since Run deletes the folder beneath it next.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static (string Package, string Manifest) Prepare(string dir, string serverUrl, int count, int size)
    {
        var source = Path.Combine(dir, "source");
        Directory.CreateDirectory(Path.Combine(source, "settings"));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), "function Main() end\n");
        var settings = new AppSettingData { appName = "BenchApp", resServer = serverUrl, configServer = serverUrl + "/BenchApp/config" };
        File.WriteAllText(Path.Combine(source, "settings", "AppSetting.json"), settings.ToJson());
        // Built while the source holds only the script and the settings; building it after the
        // loop below would put the data files in the package and leave nothing to fetch.
        var package = Path.Combine(dir, "package");
        PackageBuilder.Build(source, package);

        // The release adds the files; the installed package lacks them, so every one is downloaded.
        var random = new Random(count);
        var buffer = new byte[size];
        for (int i = 0; i < count; i++)
        {
            // At most 100 files share a folder: file 250 becomes lua/data/d2/f250.bin, and the 20
            // large files all land in d0.
            var path = Path.Combine(source, "lua", "data", $"d{i / 100}", $"f{i}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The buffer is refilled for each file, so contents differ between files, while the
            // seed, the file count, repeats the same bytes from run to run.
            random.NextBytes(buffer);
            File.WriteAllBytes(path, buffer);
        }

        var release = Path.Combine(dir, "release");
        PackageBuilder.Build(source, release);
        var result = new ServerPublisher { PackageFolder = release, ServerFolder = Path.Combine(dir, "server"), ResVersion = "1.0.0.2" }.Publish();
        return (package, result.ManifestPath);
    }

    // Seconds from the first file request to the files installed (the commit done) and to the update's completion;
    // frames last at least `frame` each.
    private static (double Completed, double Installed) RunPipeline(string package, string data, TimeSpan frame)
    {
        using var world = new World();
        Application.Configure(package, data);
        // Settings are held statically, so they are reset once the new package is configured,
        // before the update starts.
        AppSetting.Reset();
        var clock = new Stopwatch();
        double installed = 0;
        void OnLog(string message, string stack, LogType type)
        {
            // The "installed" message begins with this same prefix and reaches the next branch
            // only because the clock is already running; messages containing '|' do not start it.
            if (message.StartsWith("[UpdateManager] OnDownloadFiles ", StringComparison.Ordinal) && !clock.IsRunning && !message.Contains('|'))
            {
                clock.Start();
            }
            else if (message.StartsWith("[UpdateManager] OnDownloadFiles installed ", StringComparison.Ordinal))
            {
                // Zero stands for "never seen": the return below throws if this was not set.
                installed = clock.Elapsed.TotalSeconds;
            }
            else if (type is LogType.Error or LogType.Exception)
            {
                throw new InvalidOperationException("the update failed: " + message);
            }
        }

        // The event is static and outlives this call, so the finally block must unsubscribe; a
        // handler left behind would go on reacting to the next run's messages.
        Log.MessageReceived += OnLog;
        try
        {
            var canvas = new SceneObject("UICanvas");
            new SceneObject("StartPanel").SetParent(canvas);
            canvas.Children[0].AddComponent<StartView>();
            var manager = new SceneObject("GameManager").AddComponent<UpdateManager>();
            bool done = false;
            string? last = null;
            manager.StartUpdate(() =>
            {
                done = true;
                clock.Stop();
            });
            var wall = Stopwatch.StartNew();
            var next = TimeSpan.Zero;
            while (!done)
            {
                // Checked between frames, so the limit ends an update that keeps stepping without
                // completing.
                if (wall.Elapsed > TimeSpan.FromMinutes(5))
                {
                    throw new TimeoutException("the update did not finish: " + last);
                }

                // Unpaced frames still advance game time by 0.02 s, otherwise waits measured in
                // game time would never end.
                world.Step(frame > TimeSpan.Zero ? (float)frame.TotalSeconds : 0.02f);
                next += frame;
                // Frames are held to a schedule counted from the start, not to a gap after each
                // one. At 22 ms, a first frame of 30 ms gives a wait of -8 ms and no sleep; if the
                // second ends at 35 ms, it sleeps 9 ms to reach 44. With a zero frame time the
                // wait is never positive.
                var wait = next - wall.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }

            // The clock stopped at completion, which comes after a 0.1 s settle wait of game time (5 frames here).
            return installed > 0 ? (clock.Elapsed.TotalSeconds, installed) : throw new InvalidOperationException("the update never said its files were installed");
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }

    // Seconds from the app's first file request to the files installed and to its update's completion, read from
    // its log as it prints it.
    private static (double Completed, double Installed) RunApp(string package, string data)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The app is expected beside the benchmark's own binaries.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rookery-app.dll"));
        foreach (var a in new[] { "run", package, "--headless", "--data", data, "--consent", "agree" })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the app did not start");
        // Error output is read and dropped; left unread, a full pipe could block the app.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        Stopwatch? clock = null;
        double installed = 0;
        var tail = new Queue<string>();
        try
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null && deadline.Elapsed < TimeSpan.FromMinutes(5))
            {
                // Only the last ten lines are kept, to show in the exception if the update does
                // not finish.
                tail.Enqueue(line);
                if (tail.Count > 10)
                {
                    tail.Dequeue();
                }

                if (clock == null && line.Contains("[UpdateManager] OnDownloadFiles ", StringComparison.Ordinal) && !line.Contains('|'))
                {
                    // The clock starts when the line is read here, so starting the app's process
                    // is not counted.
                    clock = Stopwatch.StartNew();
                }
                else if (clock != null && line.Contains("[UpdateManager] OnDownloadFiles installed ", StringComparison.Ordinal))
                {
                    installed = clock.Elapsed.TotalSeconds;
                }
                else if (clock != null && line.Contains("[UpdateManager] OnResourceInited", StringComparison.Ordinal))
                {
                    // Returning is enough to end the app: the finally block kills it if it is
                    // still running.
                    return installed > 0 ? (clock.Elapsed.TotalSeconds, installed) : throw new InvalidOperationException("the app never said its files were installed");
                }
                else if (line.StartsWith("[UpdateManager] ", StringComparison.Ordinal) && line.Contains(" failed", StringComparison.Ordinal))
                {
                    // A failed stage waits on its retry popup for ever.
                    break;
                }
            }

            throw new InvalidOperationException("the app's update did not finish:\n" + string.Join("\n", tail));
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }

            // Waits for the exit even after a kill, so the app is gone before the next run or the
            // deletion of its data folder.
            p.WaitForExit();
        }
    }

    private static double RunCurl(List<string> urls, string output)
    {
        Directory.CreateDirectory(output);
        var list = new StringBuilder();
        for (int i = 0; i < urls.Count; i++)
        {
            // Each url entry is followed by its own output entry; files are named by position, so
            // equal file names in different folders do not overwrite each other.
            list.Append("url = \"").Append(urls[i]).Append("\"\n");
            list.Append("output = \"").Append(Path.Combine(output, "f" + i)).Append("\"\n");
        }

        var listFile = output + ".curl";
        // Passing the list as a config file lets one curl process fetch all the URLs without a
        // very long command line.
        File.WriteAllText(listFile, list.ToString());
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        // Progress is silenced but errors are still printed, and --fail turns an HTTP error status
        // into a failure instead of a saved error page.
        foreach (var a in new[] { "-s", "-S", "--fail", "-K", listFile })
        {
            psi.ArgumentList.Add(a);
        }

        // Unlike the update's clocks, this one includes starting the process.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("curl did not start");
        // Read to the end before waiting for the exit; in the other order, curl could block on a
        // full pipe and never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        clock.Stop();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed ({process.ExitCode}): {errors}");
        }

        return clock.Elapsed.TotalSeconds;
    }
}
