/*
 * Times how long the app takes to start by launching it as a separate process and watching its
 * standard output for marker lines. Run prepares the sample package, a local server with the
 * published files and an empty package, then repeats TimeTo and Restart and reports medians. Each
 * of the three cases gets one unmeasured launch before its timed ones, and the timed launches
 * reuse the data folder it left. Launches run one after another, each process being gone before
 * the next starts. The server must stay up until the last launch, so it is disposed just before
 * the temporary folder is deleted.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Rookery.Runtime.Core;
using Rookery.Tools.Build;
using Rookery.Tools.Publish;
using Rookery.Tools.Serve;

namespace Rookery.Bench.Boot;

/// <summary>
/// Process start to the Lua Main call of the sample (logo time 0, its local server, a prepared data
/// folder), median of 10 headless runs, next to the floor: process start to the first frame of an empty scene;
/// and the space-bar restart to the new Main, median of 5.
/// </summary>
public static class BootBench
{
    private const int Runs = 10;

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        var work = Directory.CreateTempSubdirectory("bootbench").FullName;
        try
        {
            var repo = FindRepo();
            var source = Path.Combine(work, "source");
            CopyTree(Path.Combine(repo, "samples", "autochess"), source);

            // The shipped logo scene with no minimum logo time.
            var logo = JsonNode.Parse(DefaultScenes.Read("logo"))!;
            // AllComponents yields the live nodes of this document, so the edit inside the loop
            // lands in the JSON written below. It changes a component's settings, not the arrays
            // being walked, and so does not disturb the iteration.
            foreach (var component in logo.AsObject()["objects"]!.AsArray().SelectMany(AllComponents))
            {
                if (component["type"]?.GetValue<string>() == "LogoPanel")
                {
                    component["settings"]!["m_LogoShowTime"] = 0;
                }
            }

            Directory.CreateDirectory(Path.Combine(source, "scenes"));
            // Has to be in the source folder before the build for the package to carry the changed
            // logo scene.
            File.WriteAllText(Path.Combine(source, "scenes", "logo.scene.json"), logo.ToJsonString());
            var package = Path.Combine(work, "package");
            PackageBuilder.Build(source, package);

            var serverRoot = Path.Combine(work, "server");
            Directory.CreateDirectory(serverRoot);
            var server = new DevServer(serverRoot);
            // Started first because the package is pointed at the server's BaseUrl next, and
            // publishing follows once the package holds that address.
            server.StartAsync(0).GetAwaiter().GetResult();
            try
            {
                LocalServerSettings.PointAt(package, server.BaseUrl);
                if (PublishCommand.Run(new[] { package, "--out", serverRoot }) != 0)
                {
                    throw new InvalidOperationException("publish failed");
                }

                var data = Path.Combine(work, "data");
                TimeTo(package, data, "[Sample] Main"); // prepares the data folder and warms the disk cache
                // The Select is lazy: the ten launches happen inside Median when it enumerates
                // them.
                var toMain = Median(Enumerable.Range(0, Runs).Select(_ => TimeTo(package, data, "[Sample] Main")));

                var empty = Path.Combine(work, "empty");
                Directory.CreateDirectory(Path.Combine(empty, "Scenes"));
                // Uses the logo scene's name because the launch arguments name no scene; the same
                // command line then starts either package.
                File.WriteAllText(Path.Combine(empty, "Scenes", "logo.scene.json"), """{ "objects": [ { "name": "Empty" } ] }""");
                TimeTo(empty, Path.Combine(work, "data-empty"), "[Rookery] first frame");
                var floor = Median(Enumerable.Range(0, Runs).Select(_ => TimeTo(empty, Path.Combine(work, "data-empty"), "[Rookery] first frame")));

                // The space-bar restart, pressed by a scripted key once the lobby is up: from the
                // "RestartGame" line to the new state's Main.
                var script = Path.Combine(work, "restart.json");
                // Waits for the lobby's start button before pressing the key, so the restart
                // begins from a running game and not in the middle of booting.
                File.WriteAllText(script, """[ { "wait": "UICanvas/LobbyPanel(Clone)/Frame/StartMatchBtn" }, { "frame": 5, "key": "Space" } ]""");
                Restart(package, data, script);
                var restart = Median(Enumerable.Range(0, 5).Select(_ => Restart(package, data, script)));

                Report.Figure("boot", "to_main_ms", toMain, "ms");
                Report.Figure("boot", "to_first_frame_empty_ms", floor, "ms");
                // What the sample adds on top of starting the process and showing a first frame.
                Report.Figure("boot", "difference_ms", toMain - floor, "ms");
                Report.Figure("boot", "restart_to_main_ms", restart, "ms");
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    // Milliseconds from the "RestartGame" line to the next "[Sample] Main" line of a run driven by the input script.
    private static double Restart(string package, string data, string script)
    {
        var psi = Start(package, data, "--input", script);
        using var p = Process.Start(psi)!;
        // Standard error is redirected too, so it has to be drained: a full pipe would block the
        // app and stall the run.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        // Null until the restart line appears. The first boot prints the Main marker as well, and
        // this is how that earlier line is passed over.
        Stopwatch? sinceRestart = null;
        try
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null && deadline.Elapsed < TimeSpan.FromSeconds(90))
            {
                if (sinceRestart == null && line.Contains("RestartGame", StringComparison.Ordinal))
                {
                    sinceRestart = Stopwatch.StartNew();
                }
                else if (sinceRestart != null && line.Contains("[Sample] Main", StringComparison.Ordinal))
                {
                    return sinceRestart.Elapsed.TotalMilliseconds;
                }
            }

            throw new InvalidOperationException("the app never restarted into Main");
        }
        finally
        {
            // The app is usually still running when the marker is found. Its whole process tree is
            // killed and waited for, so that it no longer uses the data folder when the next run
            // starts.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }

            p.WaitForExit();
        }
    }

    /// <summary>
    /// Builds the command line shared by all launches; the app's dll is expected beside the
    /// benchmark's own. Arguments go through ArgumentList, so paths with spaces need no quoting,
    /// and extra ones are added at the end.
    /// </summary>
    private static ProcessStartInfo Start(string package, string data, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rookery-app.dll"));
        foreach (var a in new[] { "run", package, "--headless", "--data", data, "--consent", "agree" }.Concat(extra))
        {
            psi.ArgumentList.Add(a);
        }

        return psi;
    }

    // Milliseconds from starting the app process until it prints a line containing the marker; the process is then stopped.
    private static double TimeTo(string package, string data, string marker)
    {
        var psi = Start(package, data);

        // Started before the process, so loading the .NET runtime counts as part of the boot.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        try
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.Contains(marker, StringComparison.Ordinal))
                {
                    return sw.Elapsed.TotalMilliseconds;
                }

                if (sw.Elapsed > TimeSpan.FromSeconds(60))
                {
                    break;
                }
            }

            // Reached when the output ends without the marker or when the 60 seconds have passed.
            throw new InvalidOperationException($"the app never printed '{marker}'");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }

            p.WaitForExit();
        }
    }

    /// <summary>
    /// Walks depth first: an object's own components, then those of each child in turn. A null
    /// object or a missing "components" or "children" array yields nothing.
    /// </summary>
    private static IEnumerable<JsonNode> AllComponents(JsonNode? obj)
    {
        if (obj == null)
        {
            yield break;
        }

        foreach (var c in obj["components"]?.AsArray() ?? new JsonArray())
        {
            yield return c!;
        }

        foreach (var child in obj["children"]?.AsArray() ?? new JsonArray())
        {
            foreach (var c in AllComponents(child))
            {
                yield return c;
            }
        }
    }

    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Rookery.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("repository not found");
    }

    /// <summary>
    /// Creates folders only as files need them, so empty ones are not copied. An existing target
    /// file makes File.Copy throw.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        // ToList runs a lazy sequence exactly once, which matters here because each value may be a
        // full launch of the app.
        var sorted = values.Order().ToList();
        // An even count averages the two middle values: ten runs use indexes 4 and 5, while five
        // restarts use index 2 alone. The sequence must not be empty, or the index would be -1.
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
