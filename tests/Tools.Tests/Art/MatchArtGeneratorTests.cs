/*
 * Draws the match art afresh into a temporary folder and compares each file the generator returns,
 * byte for byte, with the copy kept under samples/autochess/assets/match, so a change to the
 * drawing code must be committed together with the files it produces.
 */
using Rookery.Tools.Art;

namespace Rookery.Tools.Tests.Art;

public sealed class MatchArtGeneratorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("matchart").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void CommittedMatchArtIsWhatTheGeneratorDraws()
    {
        var committed = Committed();
        var files = MatchArtGenerator.Write(_root);
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(_root, file);
            var other = Path.Combine(committed, relative);
            Assert.True(File.Exists(other), $"{relative} is not committed (run ./rookery match-art)");
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(other)), $"{relative} differs from the generator's output (run ./rookery match-art)");
        }
    }

    private static string Committed()
    {
        // Climbs from the folder of the test binaries until a parent holds the art folder, so the
        // result depends neither on the working directory nor on how deep the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "autochess", "assets", "match");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("samples/autochess/assets/match not found above " + AppContext.BaseDirectory);
    }
}
