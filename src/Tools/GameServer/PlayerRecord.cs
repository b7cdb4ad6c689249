namespace Rookery.Tools.GameServer;

/// <summary>What the server keeps of one player (saved as JSON when the server has a state file).</summary>
public sealed class PlayerRecord
{
    /// <summary>Gold a new player starts with.</summary>
    public const int StartGold = 100;

    /// <summary>The user id.</summary>
    public ulong Uid { get; set; }

    /// <summary>The shown name.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Level, from 1.</summary>
    public int Level { get; set; } = 1;

    /// <summary>Experience inside the current level.</summary>
    public int Exp { get; set; }

    /// <summary>Gold.</summary>
    public int Gold { get; set; } = StartGold;

    /// <summary>Trophies, never below 0.</summary>
    public int Trophies { get; set; }

    /// <summary>Matches finished.</summary>
    public int Matches { get; set; }

    /// <summary>Matches won (placed first).</summary>
    public int Wins { get; set; }

    /// <summary>The UTC day (days since 1970) whose daily reward was taken last; -1 for never.</summary>
    public long DailyDay { get; set; } = -1;

    /// <summary>Experience the next level needs.</summary>
    public int ExpNext => 100 * Level;

    /// <summary>A copy of the record.</summary>
    public PlayerRecord Copy() => (PlayerRecord)MemberwiseClone();

    /// <summary>Adds experience, raising the level as often as it fills.</summary>
    public void AddExp(int amount)
    {
        Exp += amount;
        while (Exp >= ExpNext)
        {
            Exp -= ExpNext;
            Level++;
        }
    }
}
