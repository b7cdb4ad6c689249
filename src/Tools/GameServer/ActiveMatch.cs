namespace Rookery.Tools.GameServer;

/// <summary>A match in progress: its owner, seed, AI opponents with their health, and the rounds reported.</summary>
public sealed class ActiveMatch
{
    /// <summary>Health every player starts a match with.</summary>
    public const int StartHp = 100;

    internal ActiveMatch(long id, ulong owner, long seed, IReadOnlyList<string> opponents)
    {
        Id = id;
        Owner = owner;
        Seed = seed;
        Opponents = opponents;
        OpponentHp = opponents.Select(_ => StartHp).ToArray();
    }

    /// <summary>The match id.</summary>
    public long Id { get; }

    /// <summary>The user id that plays it.</summary>
    public ulong Owner { get; }

    /// <summary>Seed of the match (the game's shop and battles, the AI boards).</summary>
    public long Seed { get; }

    /// <summary>The AI opponents' names.</summary>
    public IReadOnlyList<string> Opponents { get; }

    /// <summary>Each opponent's health as the rounds left it.</summary>
    public int[] OpponentHp { get; }

    /// <summary>The opponent met in each round so far (index into <see cref="Opponents"/>).</summary>
    public Dictionary<int, int> OpponentOfRound { get; } = new();

    /// <summary>Round results received: round → won.</summary>
    public Dictionary<int, bool> Rounds { get; } = new();

    /// <summary>The opponent of a round: round robin over those still standing (all when none is).</summary>
    public int OpponentFor(int round)
    {
        if (OpponentOfRound.TryGetValue(round, out var known))
        {
            return known;
        }

        var standing = Enumerable.Range(0, Opponents.Count).Where(i => OpponentHp[i] > 0).ToList();
        if (standing.Count == 0)
        {
            standing = Enumerable.Range(0, Opponents.Count).ToList();
        }

        int pick = standing[(round - 1) % standing.Count];
        OpponentOfRound[round] = pick;
        return pick;
    }
}
