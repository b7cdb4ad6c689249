/*
 * Checks which manifest paths are refused and where the accepted ones end up. A refused path goes
 * through both ManifestPath.Problem, which returns a reason, and Resolve, which throws a
 * ManifestException. An accepted path gives null from Problem and a full path below the root from
 * Resolve.
 */
using Rookery.Runtime.Update;

namespace Rookery.Runtime.Tests.Update;

public class ManifestPathTests
{
    [Theory]
    [InlineData("", "empty")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("../outside.txt", "\"..\"")]
    [InlineData("lua/../../outside.txt", "\"..\"")]
    [InlineData("lua/..", "\"..\"")]
    [InlineData("a..b/c", "\"..\"")]
    [InlineData("lua\\main.lua", "backslash")]
    [InlineData("..\\x", "backslash")]
    [InlineData("C:/Windows/x.dll", "drive letter")]
    [InlineData("c:x", "drive letter")]
    [InlineData("lua/a\0.lua", "NUL")]
    [InlineData("lua/a\n.lua", "control character U+000A")]
    [InlineData("lua/a\r.lua", "control character")]
    [InlineData("lua/a\u007f.lua", "control character")]
    [InlineData("lua//main.lua", "empty segment")]
    [InlineData("lua/", "empty segment")]
    [InlineData("./lua/main.lua", "\".\" segment")]
    public void RefusesPathsThatCouldLeaveTheDataFolder(string path, string reason)
    {
        // The reason is matched as a fragment, so "control character" fits whichever code point is
        // named, while the U+000A row pins one. The row "a..b/c" shows that two dots are refused
        // inside a name too, not just as a whole segment.
        Assert.Contains(reason, ManifestPath.Problem(path));
        var error = Assert.Throws<ManifestException>(() => ManifestPath.Resolve("/tmp/data/app/", path));
        Assert.Contains("unsafe path", error.Message);
    }

    [Theory]
    [InlineData("files.txt")]
    [InlineData("lua/main.lua")]
    [InlineData("assets/ui/atlas-1.ab")]
    [InlineData("中文/资源.ab")]
    [InlineData("a.b/c d/.e")]
    public void AcceptsPlainRelativePathsAndResolvesThemInside(string path)
    {
        Assert.Null(ManifestPath.Problem(path));
        var root = Path.Combine(Path.GetTempPath(), "mp-root");
        var full = ManifestPath.Resolve(root + "/", path);
        // The slash after the root matters: without it a sibling folder such as mp-root2 would
        // pass this prefix check.
        Assert.StartsWith(Path.GetFullPath(root) + "/", full);
        Assert.Equal(Path.GetFullPath(Path.Combine(root, path)), full);
    }

    [Fact]
    public void PrintableEscapesControlCharacters()
    {
        Assert.Equal("a\\u0000b\\u000a", ManifestPath.Printable("a\0b\n"));
    }
}
