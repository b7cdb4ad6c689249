/*
 * Turns the getting-started guide into test cases, so the guide and the app cannot drift apart
 * unnoticed. Parse reads the markdown once into static Steps, each with files, a command and
 * expected log lines. A test writes the files of the steps up to its own into the work folder, and
 * Start launches the app there as a child process, collecting both output streams. RunUntil stops
 * the process once the expected lines are in, while Build lets it end by itself and requires exit
 * code 1.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Rookery.App.Tests;

/// <summary>
/// docs/getting-started.md as a developer follows it: the files of each step are taken from its code blocks, the
/// step's command is run (headless, with a scripted click on the button) and the log must show the lines the
/// guide says it shows.
/// </summary>
public partial class GettingStartedTests : IDisposable
{
    private static readonly string Guide = File.ReadAllText(Path.Combine(AppRunner.RepoRoot, "docs", "getting-started.md"));

    /// <summary>
    /// Has to stay below Guide: static fields are initialised in textual order, and Parse needs the
    /// text already loaded.
    /// </summary>
    private static readonly IReadOnlyList<Step> Steps = Parse(Guide);

    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Files maps a path relative to the work folder to its text. A copy made with "with" shares
    /// the same Files and Expected objects, so entries added before or after the copy are seen by
    /// both.
    /// </summary>
    private sealed record Step(int Number, Dictionary<string, string> Files, string Command, List<string> Expected, bool SecondRun);

    [Fact]
    public void TheGuideHasItsFiveStepsEachWithFilesACommandAndItsOutput()
    {
        Assert.Equal([1, 2, 3, 4, 5], Steps.Select(s => s.Number));
        Assert.All(Steps, s => Assert.True(s.Files.Count > 0 && s.Command.Length > 0 && s.Expected.Count > 0, $"step {s.Number} lacks files, a command or output"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EachStepRunsAsWrittenAndLogsWhatTheGuideShows(int number)
    {
        var step = Steps.Single(s => s.Number == number);
        WriteFilesUpTo(number);
        if (step.SecondRun)
        {
            // The first run ends once its last awaited line (the one after the save) is in.
            RunUntil(step.Command, [step.Expected[^1]]);
        }

        // For a second-run step this starts the app again on the data folder and files that the
        // first run left behind.
        var output = RunUntil(step.Command, step.Expected);
        foreach (var line in step.Expected)
        {
            // Contains on a list compares whole lines, so the guide must quote each log line in
            // full.
            Assert.True(output.Contains(line), $"step {number}: '{line}' not logged; the log was:\n{string.Join("\n", output)}");
        }

        Assert.DoesNotContain(output, l => l.StartsWith("[LuaManager] Main failed", StringComparison.Ordinal) || l.StartsWith("[Build]", StringComparison.Ordinal) && l.Contains("could not be built", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMistakesTheGuideQuotesAreReportedInTheseWords()
    {
        WriteFilesUpTo(2);
        var prefab = Path.Combine(_app.Work, "hello", "assets", "ui", "Hello.prefab.json");
        // If the guide's prefab no longer holds this text, Replace changes nothing, the build
        // succeeds and the exit code check in Build fails.
        File.WriteAllText(prefab, File.ReadAllText(prefab).Replace("\"Color\": \"#1B2230\" }", "\"Colr\": \"#1B2230\" }", StringComparison.Ordinal));
        var misspelt = Build();
        Assert.Contains(MisspeltQuote().Match(Guide).Groups[1].Value, misspelt);

        // Rewriting step 1 deletes the game folder first, so the misspelt prefab cannot affect the
        // second mistake.
        WriteFilesUpTo(1);
        var main = Path.Combine(_app.Work, "hello", "lua", "Main.lua");
        // Drops each "end" that closes a line, leaving a block open. Parse ends every file with a
        // newline, so an "end" on the last line is matched too.
        File.WriteAllText(main, File.ReadAllText(main).Replace("end\n", "", StringComparison.Ordinal));
        var syntax = Build();
        Assert.Contains(SyntaxQuote().Match(Guide).Groups[1].Value, syntax);
    }

    private string Build()
    {
        // The condition is never true, so only the process's own exit or the two minutes end the
        // wait. A timeout gives a null exit code, which fails the next assertion.
        var (code, output) = Start(["build", "hello", "--out", "pkg"], _ => false, TimeSpan.FromMinutes(2));
        Assert.Equal(1, code);
        return string.Join("\n", output);
    }

    private void WriteFilesUpTo(int number)
    {
        var game = Path.Combine(_app.Work, "hello");
        if (Directory.Exists(game))
        {
            Directory.Delete(game, true);
        }

        // Files are written in step order, so when two steps give the same path, the later step's
        // text wins.
        foreach (var (path, text) in Steps.Where(s => s.Number <= number).SelectMany(s => s.Files))
        {
            var full = Path.Combine(_app.Work, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
    }

    /// <summary>Runs "./rookery VERB hello" headless until every awaited line is logged (two minutes at most), then stops it.</summary>
    private List<string> RunUntil(string command, IReadOnlyList<string> awaited)
    {
        var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The script name is only checked, then dropped: Start runs the app's dll through dotnet
        // with the remaining words as arguments.
        Assert.Equal("./rookery", words[0]);
        var input = Path.Combine(_app.Work, "click.json");
        File.WriteAllText(input, """[{ "wait": "HelloButton" }, { "frame": 2, "click": "HelloButton" }]""");
        var args = words.Skip(1).Concat(["--headless", "--data", _app.DataFolder, "--input", input]).ToArray();
        // The exit code is ignored because a run that reached its awaited lines is normally
        // killed. Missing lines are for the caller to detect in the returned output.
        var (_, output) = Start(args, lines => awaited.All(lines.Contains), TimeSpan.FromMinutes(2));
        return output;
    }

    private (int? ExitCode, List<string> Output) Start(string[] args, Func<ICollection<string>, bool> done, TimeSpan limit)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _app.Work,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rookery-app.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_app.Work, "cache");
        psi.Environment["ROOKERY_NO_BROWSER"] = "1";
        // The output handlers run on other threads while the loop below reads, so the collection
        // must be thread-safe.
        var lines = new ConcurrentQueue<string>();
        using var p = new Process { StartInfo = psi };
        // A null Data marks the end of the stream and is not a line.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) { lines.Enqueue(e.Data); } };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) { lines.Enqueue(e.Data); } };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        // Checks a snapshot of the lines about every 100 ms and ends on exit, on the condition or
        // at the time limit, whichever comes first.
        while (!p.HasExited && !done(lines.ToArray()) && deadline.Elapsed < limit)
        {
            Thread.Sleep(100);
        }

        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (null, lines.ToList());
        }

        // HasExited can be true while output is still arriving. WaitForExit without a timeout also
        // waits for the redirected streams to end, so the last lines are not lost.
        p.WaitForExit();
        return (p.ExitCode, lines.ToList());
    }

    private static List<Step> Parse(string markdown)
    {
        var steps = new List<Step>();
        var lines = markdown.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        Step? current = null;
        for (int i = 0; i < lines.Length; i++)
        {
            if (StepHeading().Match(lines[i]) is { Success: true } h)
            {
                current = new Step(int.Parse(h.Groups[1].Value), new(), "", new(), false);
                steps.Add(current);
                continue;
            }

            // Any other second-level heading ends the step, so later code blocks are not added to
            // it. A "### " heading does not match and stays within the step.
            if (lines[i].StartsWith("## ", StringComparison.Ordinal))
            {
                current = null;
            }

            if (current == null)
            {
                continue;
            }

            if (!lines[i].StartsWith("```", StringComparison.Ordinal))
            {
                continue;
            }

            var info = lines[i][3..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var body = new List<string>();
            // Advances the outer loop's index, so the block's content is not scanned for headings.
            // It stops on the closing fence, or at the end of the text if there is none.
            while (++i < lines.Length && lines[i] != "```")
            {
                body.Add(lines[i]);
            }

            if (info.FirstOrDefault(w => w.StartsWith("file=", StringComparison.Ordinal)) is { } file)
            {
                // An info string such as "lua file=hello/lua/Main.lua" gives the key
                // hello/lua/Main.lua. The final newline lost in the split is put back.
                current.Files[file["file=".Length..]] = string.Join("\n", body) + "\n";
            }
            else if (info.FirstOrDefault() == "sh")
            {
                // The record is immutable, so the copy must replace both the list's last entry and
                // current; otherwise the two would diverge. First throws if the block has no
                // ./rookery line.
                steps[^1] = current = current with { Command = body.First(l => l.StartsWith("./rookery ", StringComparison.Ordinal)) };
            }
            else if (info.Length >= 2 && info[0] == "text" && info[1] == "output")
            {
                // Blank lines are dropped, and several output blocks in one step add up.
                current.Expected.AddRange(body.Where(l => l.Length > 0));
                steps[^1] = current = current with { SecondRun = info.Contains("second-run") };
            }
        }

        return steps;
    }

    [GeneratedRegex("^## Step ([0-9]+)")]
    private static partial Regex StepHeading();

    [GeneratedRegex("`\\[Build\\] (hello/assets/ui/Hello\\.prefab\\.json: [^`]*)`")]
    private static partial Regex MisspeltQuote();

    [GeneratedRegex("\\(`(hello/lua/Main\\.lua:[^`]*)`\\)")]
    private static partial Regex SyntaxQuote();
}
