namespace Rookery.Tools.GameServer;

/// <summary>
/// Builds an AI opponent's board for a round: more units, higher tiers and more stars as the rounds go on,
/// melee units in the front rows and ranged ones behind. The same seed, round and opponent give the same board.
/// </summary>
public static class AiBoardBuilder
{
    /// <summary>Columns of a half-board.</summary>
    public const int Columns = 8;

    /// <summary>Rows of a half-board.</summary>
    public const int Rows = 4;

    /// <summary>Units on the board in a round: two in the first, one more each round, at most nine.</summary>
    public static int UnitCount(int round) => Math.Clamp(round + 1, 2, 9);

    /// <summary>The highest tier the shop would offer by a round: 1 in rounds 1-2, 2 from 3, 3 from 6, 4 from 9.</summary>
    public static int TierCap(int round) => round >= 9 ? 4 : round >= 6 ? 3 : round >= 3 ? 2 : 1;

    /// <summary>The board of one opponent in one round, as the game's <c>Board</c> message.</summary>
    public static Dictionary<string, object> Build(long seed, int round, int opponent, string name, int hp)
    {
        var random = new Random(unchecked((int)(seed * 31 + round * 1_000_003L + opponent * 7919L)));
        int cap = TierCap(round);
        var units = new List<object>();
        var taken = new HashSet<(int, int)>();
        for (int i = 0; i < UnitCount(round); i++)
        {
            // Tiers up to the cap, the cap itself most often: the opponent has spent its gold on its best.
            int tier = Math.Max(1, cap - (random.NextDouble() < 0.45 ? 0 : random.Next(0, cap)));
            var pool = UnitCatalogue.Units.Where(u => u.Tier == tier).ToList();
            var (id, _, melee) = pool[random.Next(pool.Count)];
            int star = Star(random, round);
            var cell = Place(random, melee, taken);
            units.Add(new Dictionary<string, object> { ["id"] = id, ["star"] = (long)star, ["x"] = (long)cell.X, ["y"] = (long)cell.Y });
        }

        return new Dictionary<string, object> { ["name"] = name, ["hp"] = (long)hp, ["units"] = units };
    }

    private static int Star(Random random, int round)
    {
        double roll = random.NextDouble();
        if (round >= 12 && roll < 0.15 + 0.02 * (round - 12))
        {
            return 3;
        }

        return round >= 4 && roll < 0.1 * (round - 3) ? 2 : 1;
    }

    private static (int X, int Y) Place(Random random, bool melee, HashSet<(int, int)> taken)
    {
        // Front rows (0, 1) for melee units, back rows (2, 3) for the rest; the other half when those are full.
        int[] rows = melee ? [0, 1, 2, 3] : [3, 2, 1, 0];
        foreach (var y in rows)
        {
            var free = Enumerable.Range(0, Columns).Where(x => !taken.Contains((x, y))).ToList();
            if (free.Count > 0)
            {
                // Toward the middle columns first, so small boards stand where the fight is.
                var x = free.OrderBy(c => Math.Abs(c - 3.5) + random.NextDouble() * 2.5).First();
                taken.Add((x, y));
                return (x, y);
            }
        }

        throw new InvalidOperationException("the half-board is full");
    }
}
