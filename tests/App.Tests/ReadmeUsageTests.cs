/*
 * Compares the README with the app's source text: regular expressions pull verbs and options out
 * of the C# files, and each must occur in the fenced block that Usage cuts from the README.
 */
using System.Text.RegularExpressions;

namespace Rookery.App.Tests;

/// <summary>The README's usage block names every verb the app takes and every option its verbs read.</summary>
public partial class ReadmeUsageTests
{
    private static string Repo(string relative) => File.ReadAllText(Path.Combine(AppRunner.RepoRoot, relative));

    private static string Usage
    {
        get
        {
            var readme = Repo("README.md");
            // A missing heading gives -1, which makes the next search throw instead of passing
            // unnoticed.
            var at = readme.IndexOf("## Usage", StringComparison.Ordinal);
            var block = readme.IndexOf("```", at, StringComparison.Ordinal);
            // Searching from block + 3 skips the opening fence; otherwise it would be found again
            // and the slice would be empty.
            return readme[block..readme.IndexOf("```", block + 3, StringComparison.Ordinal)];
        }
    }

    [Fact]
    public void EveryVerbOfTheAppIsListed()
    {
        var verbs = Verb().Matches(Repo("src/App/Program.cs")).Select(m => m.Groups[1].Value).Where(v => !v.StartsWith('-')).ToList();
        // Guards against a pattern that matches nothing, since the check below passes on an empty
        // list.
        Assert.Contains("publish", verbs);
        Assert.DoesNotContain(verbs, v => !Usage.Contains("./rookery " + v, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("src/App/Hosting/RunOptions.cs")]
    [InlineData("src/Tools/Publish/PublishCommand.cs")]
    [InlineData("src/Tools/Serve/ServeCommand.cs")]
    [InlineData("src/Tools/GameServer/GameServerCommand.cs")]
    [InlineData("src/App/Commands.cs")]
    public void EveryOptionAVerbReadsIsListed(string source)
    {
        var options = Option().Matches(Repo(source)).Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.NotEmpty(options);
        Assert.DoesNotContain(options, o => !Usage.Contains(o, StringComparison.Ordinal));
    }

    /// <summary>
    /// Matches switch arms at the start of a line; of "a" or "b" =&gt; only a is captured.
    /// </summary>
    [GeneratedRegex("^\\s*\"([a-z-]+)\"( or \"[a-z-]+\")* => ", RegexOptions.Multiline)]
    private static partial Regex Verb();

    [GeneratedRegex("\"(--[a-z][a-z-]*)\"")]
    private static partial Regex Option();
}
