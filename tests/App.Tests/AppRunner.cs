/*
 * Starts the built app as a child process in a temporary folder, so that tests see real exit
 * codes, console output and log files. The constructor makes the folder, Run starts the process
 * and waits, and RunHeadless adds the arguments for a scripted run without a window. LogLines then
 * reads the log of that run, and Dispose deletes the folder, so results must be read before it.
 */
using System.Diagnostics;

namespace Rookery.App.Tests;

/// <summary>Runs the real rookery-app executable on a test package and collects what it logged.</summary>
public sealed class AppRunner : IDisposable
{
    public AppRunner()
    {
        Work = Directory.CreateTempSubdirectory("rookery-e2e").FullName;
        DataFolder = Path.Combine(Work, "data");
        LogFile = Path.Combine(Work, "run.log");
    }

    public string Work { get; }

    public string DataFolder { get; }

    public string LogFile { get; }

    /// <summary>
    /// Walks up from the test binaries until a folder holds Rookery.slnx. At the drive root Parent
    /// is null, which ends the loop and leads to the exception.
    /// </summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Rookery.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public static string TestPackage(string name) => Path.Combine(RepoRoot, "tests", "packages", name);

    /// <summary>How "rookery-app ARGS" is started: output captured, the build cache under <paramref name="work"/>.</summary>
    public static ProcessStartInfo StartInfo(string work, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rookery-app.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        // The cache sits inside the work folder, so it goes away with it and each AppRunner starts
        // with an empty one.
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(work, "cache");
        psi.Environment["ROOKERY_NO_BROWSER"] = "1";
        return psi;
    }

    /// <summary>Runs "rookery-app ARGS" and waits (at most two minutes).</summary>
    public (int ExitCode, string Output) Run(params string[] args)
    {
        using var p = Process.Start(StartInfo(Work, args))!;
        // Both streams are read while the process runs. Waiting first could hang: a child that
        // fills a pipe nobody reads blocks and never exits.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Child processes are killed too, since they could outlive the app and keep files in
            // the work folder open.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("rookery-app did not finish within two minutes");
        }

        return (p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    /// <summary>Runs a package headless with a fixed time step for a number of frames.</summary>
    public (int ExitCode, string Output) RunHeadless(string package, int frames, params string[] extra) =>
        Run(new[] { "run", package, "--headless", "--frames", frames.ToString(), "--fixed-dt", "0.02", "--data", DataFolder, "--log", LogFile, "--consent", "agree" }.Concat(extra).ToArray());

    /// <summary>
    /// Needs an earlier RunHeadless, which passes the log path; a plain Run does so only if the
    /// caller adds --log.
    /// </summary>
    public string[] LogLines() => File.ReadAllLines(LogFile);

    public void Dispose()
    {
        try
        {
            // A file still in use must not turn a passed test into a failed one, so an IOException
            // here only leaves the folder behind.
            Directory.Delete(Work, true);
        }
        catch (IOException)
        {
        }
    }
}
