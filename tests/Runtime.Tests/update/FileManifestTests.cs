using Rookery.Runtime.Update;

namespace Rookery.Runtime.Tests.Update;

public class FileManifestTests
{
    [Fact]
    public void ServerManifestSplitsOnCrLfAndDropsEmptyLines()
    {
        var entries = FileManifest.ParseRemote("a/b.ab|t1|12.5\r\n\r\nlua/main.lua|t2|3|extra|fields\r\n\r\n");
        Assert.Collection(entries,
            e => Assert.Equal(("a/b.ab", "t1", 12.5, "a/b.ab|t1|12.5", 1), (e.Path, e.Tag, e.Size, e.Line, e.LineNumber)),
            e => Assert.Equal(("lua/main.lua", "t2", 3.0, 3), (e.Path, e.Tag, e.Size, e.LineNumber)));
    }

    [Fact]
    public void ServerManifestKeepsALoneLfInsideTheLine()
    {
        // Only CR LF separates server lines, so a bare LF makes the size field unreadable rather than a new line.
        var error = Assert.Throws<ManifestException>(() => FileManifest.ParseRemote("a|t|1\nb|t|2\r\n"));
        Assert.Contains("line 1", error.Message);
    }

    [Theory]
    [InlineData("a/b.ab|t1", "has 2 field(s)")]
    [InlineData("a/b.ab", "has 1 field(s)")]
    [InlineData("ok|t|1\r\nlua/x.lua|t|big", "line 2")]
    [InlineData("lua/x.lua|t|big", "size \"big\" that is not a number")]
    [InlineData("lua/x.lua|t|", "that is not a number")]
    [InlineData("lua/x.lua|t|NaN", "that is not a number")]
    [InlineData("lua/x.lua|t|1,5", "that is not a number")]
    [InlineData("../evil.lua|t|1", "\"..\"")]
    [InlineData("/etc/passwd|t|1", "absolute")]
    public void ServerLinesWithMissingFieldsBadSizesOrUnsafePathsAreNamedErrors(string text, string expected)
    {
        var error = Assert.Throws<ManifestException>(() => FileManifest.ParseRemote(text));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void LocalManifestSplitsOnAnyLineEndAndSkipsLinesWithoutTag()
    {
        var entries = FileManifest.ParseLocal("a|1|5\r\nb|2\nc\rd|4|x\r\n");
        Assert.Equal(new[] { "a", "b", "d" }, entries.Select(e => e.Path));
        Assert.Equal(new[] { "1", "2", "4" }, entries.Select(e => e.Tag));
        Assert.Equal(5.0, entries[0].Size);
        Assert.True(double.IsNaN(entries[2].Size));
    }

    public static TheoryData<string, string, string[], double> Comparisons => new()
    {
        // server, local, downloaded paths, total
        { "a/b.ab|t1|12.5", "a/b.ab|t1|999", Array.Empty<string>(), 0 }, // same path and tag: sizes are not compared
        { "a/b.ab|t1|12.5", "a/b.ab|t0|12.5", new[] { "a/b.ab" }, 12.5 }, // another tag
        { "a/b.ab|t1|12.5", string.Empty, new[] { "a/b.ab" }, 12.5 }, // not found locally
        { "x|1|1\r\ny|2|2\r\nz|3|4", "y|2|2\r\nold|9|9", new[] { "x", "z" }, 5 }, // server order kept, local extras ignored
        { "a|t1|1", "a|t0|1\na|t1|1", new[] { "a" }, 1 }, // the first local line of a path decides
        { "A|t|1", "a|t|1", new[] { "A" }, 1 }, // paths compare as exact text
        { "a|T|1", "a|t|1", new[] { "a" }, 1 }, // tags too
        { "a|t|1\r\n\r\n", "a|t|1", Array.Empty<string>(), 0 }, // trailing CR LF and blank lines yield nothing
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void ComparisonListsChangedAndNewFilesInServerOrder(string server, string local, string[] expected, double total)
    {
        var list = FileManifest.Compare(FileManifest.ParseRemote(server), FileManifest.ParseLocal(local));
        Assert.Equal(expected, list.Entries.Select(e => e.Path));
        Assert.Equal(total, list.TotalSize);
    }
}
