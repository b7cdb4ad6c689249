/*
 * Checks the computer opponent's boards from AiBoardBuilder: their size, tiers, stars and
 * placement by round, that equal inputs repeat a board, and that later rounds are stronger. The
 * tests read boards through Units, which turns the untyped message into tuples.
 */
using Rookery.Tools.GameServer;

namespace Rookery.Tools.Tests.GameServer;

public class AiBoardBuilderTests
{
    /// <summary>
    /// The numbers are boxed as long, so casting them straight to int would throw.
    /// </summary>
    private static List<(string Id, long Star, long X, long Y)> Units(long seed, int round, int opponent = 0) =>
        ((List<object>)AiBoardBuilder.Build(seed, round, opponent, "AI", 80)["units"]).Cast<Dictionary<string, object>>()
            .Select(u => ((string)u["id"], (long)u["star"], (long)u["x"], (long)u["y"])).ToList();

    /// <summary>
    /// Rounds 9 and 30 expect the same values: growth stops at nine units and tier 4.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1)]
    [InlineData(3, 4, 2)]
    [InlineData(6, 7, 3)]
    [InlineData(9, 9, 4)]
    [InlineData(30, 9, 4)]
    public void BoardsHaveMoreUnitsAndHigherTiersAsTheRoundsGo(int round, int count, int cap)
    {
        Assert.Equal((count, cap), (AiBoardBuilder.UnitCount(round), AiBoardBuilder.TierCap(round)));
        foreach (var seed in new long[] { 1, 99, 123456789 })
        {
            var units = Units(seed, round);
            Assert.Equal(count, units.Count);
            Assert.All(units, u =>
            {
                Assert.InRange(UnitCatalogue.TierOf(u.Id), 1, cap);
                Assert.InRange(u.X, 0, AiBoardBuilder.Columns - 1);
                Assert.InRange(u.Y, 0, AiBoardBuilder.Rows - 1);
                // Stars reach at most 1 in rounds 1 to 3, 2 in rounds 4 to 11, and 3 from round
                // 12.
                Assert.InRange(u.Star, 1, round >= 12 ? 3 : round >= 4 ? 2 : 1);
            });
            // Fewer distinct places than units would mean two units share a cell.
            Assert.Equal(units.Count, units.Select(u => (u.X, u.Y)).Distinct().Count());
            // Melee units stand in the front rows while there is room there.
            Assert.All(units.Where(u => UnitCatalogue.Units.First(c => c.Id == u.Id).Melee), u => Assert.InRange(u.Y, 0, 1));
        }
    }

    [Fact]
    public void TheSameSeedRoundAndOpponentGiveTheSameBoardAndOthersDiffer()
    {
        Assert.Equal(Units(7, 5), Units(7, 5));
        Assert.NotEqual(Units(7, 5), Units(8, 5));
        Assert.NotEqual(Units(7, 5, 0), Units(7, 5, 1));
    }

    [Fact]
    public void LaterRoundsAreStrongerOverManyMatches()
    {
        // Averages 200 seeds, since single boards vary. A unit weighs its tier times three to the
        // power of star minus one, so tier 2 with three stars counts 18.
        static double Strength(int round) => Enumerable.Range(1, 200).Average(seed =>
            Units(seed, round).Sum(u => UnitCatalogue.TierOf(u.Id) * Math.Pow(3, u.Star - 1)));
        var byRound = new[] { 1, 3, 6, 9, 12, 15 }.Select(Strength).ToList();
        Assert.Equal(byRound.Order(), byRound);
        Assert.True(byRound[^1] > byRound[0] * 8, string.Join(", ", byRound));
    }
}
