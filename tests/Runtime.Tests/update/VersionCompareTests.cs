/*
 * Covers the comparison of dotted version numbers and the search for the part that makes one
 * unreadable. The comparison answers 1, 0 or -1 for remote against local, and it is called through
 * both VersionCompare and UpdateManager, which must agree.
 */
using Rookery.Runtime.Update;

namespace Rookery.Runtime.Tests.Update;

public class VersionCompareTests
{
    [Theory]
    [InlineData("1.0.1", "1.0.0", 1)]
    [InlineData("1.0.0", "1.0.1", -1)]
    [InlineData("1.0.0", "1.0.0", 0)]
    [InlineData("1.0.10", "1.0.9", 1)] // parts compare as numbers, not text
    [InlineData("1.0.9", "1.0.10", -1)]
    [InlineData("1.1", "1.0.0", 1)] // different part counts are not comparable
    [InlineData("1.0.0", "1.1", 1)]
    [InlineData("", "1.0.0", 1)]
    [InlineData("1.0.0", "", 1)]
    [InlineData(null, "1.0.0", 1)]
    [InlineData("1.0.0", null, 1)]
    [InlineData("2.0.0", "10.0.0", -1)]
    [InlineData(" 1 .+2.0", "1.2.0", 0)] // surrounding spaces and a leading sign are allowed
    [InlineData("1.-1", "1.0", -1)]
    [InlineData("01.002", "1.2", 0)]
    [InlineData("1.a.0", "1.0.0", 1)] // not an integer: not comparable
    [InlineData("1.0.0", "1.0.x", 1)]
    [InlineData("1.5e1", "1.15", 1)]
    [InlineData("1.99999999999999999999", "1.0", 1)] // overflow is not an integer either
    [InlineData("7", "7", 0)]
    [InlineData("3", "4", -1)]
    public void ComparesVersionsPartByPart(string? remote, string? local, int expected)
    {
        // A result of 1 means either that remote is higher or that the two cannot be compared:
        // "1.0.0" against "1.1" gives 1, and so does the reverse order.
        Assert.Equal(expected, VersionCompare.CheckVersionNum(remote, local));
        Assert.Equal(expected, UpdateManager.CheckVersionNum(remote, local));
    }

    [Theory]
    [InlineData("1.0.0", null)]
    [InlineData(" 1. -2", null)]
    [InlineData("", null)]
    [InlineData("1.a.0", "a")]
    [InlineData("1..0", "")]
    [InlineData("1.0.0-beta", "0-beta")]
    [InlineData("1.2.3.4.x5", "x5")]
    public void NamesTheFirstPartThatIsNotAnInteger(string version, string? bad)
    {
        // Null means no bad part, while "1..0" yields an empty string for its middle part, so
        // callers must test for null and not for emptiness. A wholly empty version also gives
        // null.
        Assert.Equal(bad, VersionCompare.FindBadPart(version));
    }
}
