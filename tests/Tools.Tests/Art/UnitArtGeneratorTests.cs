/*
 * Draws the unit art into a temporary folder and holds each returned file, byte for byte, against
 * the copy in the skeleton-units test package, so the committed pictures and the generator cannot
 * drift apart.
 */
using Rookery.Tools.Art;

namespace Rookery.Tools.Tests.Art;

public sealed class UnitArtGeneratorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("unitart").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void CommittedUnitArtIsWhatTheGeneratorDraws()
    {
        var committed = Committed();
        var files = UnitArtGenerator.Write(_root);
        foreach (var file in files)
        {
            // The path below the root is kept, not just the file name, because parts lie in a
            // subfolder: unit.parts/knight_head.png must be found under unit.parts in the
            // committed folder too.
            var relative = Path.GetRelativePath(_root, file);
            var other = Path.Combine(committed, relative);
            Assert.True(File.Exists(other), $"{relative} is not committed (run ./rookery unit-art)");
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(other)), $"{relative} differs from the generator's output (run ./rookery unit-art)");
        }
    }

    private static string Committed()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "packages", "skeleton-units", "assets", "units");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("tests/packages/skeleton-units/assets/units not found above " + AppContext.BaseDirectory);
    }
}
