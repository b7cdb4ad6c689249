namespace Rookery.Tools.GameServer;

/// <summary>The sample game's unit types with their tiers (which are also their shop costs), and whether they fight up front.</summary>
public static class UnitCatalogue
{
    /// <summary>Every unit type: id, tier 1..4, melee (placed in the front rows).</summary>
    public static readonly IReadOnlyList<(string Id, int Tier, bool Melee)> Units =
    [
        ("knight", 1, true), ("archer", 1, false), ("priest", 1, false), ("berserker", 1, true),
        ("assassin", 2, true), ("guardian", 2, true), ("ranger", 2, false), ("shaman", 2, false),
        ("mage", 3, false), ("paladin", 3, true), ("warlock", 3, false), ("dragon", 4, true),
    ];

    /// <summary>The tier of a unit id, or 0 for an unknown one.</summary>
    public static int TierOf(string id) => Units.FirstOrDefault(u => u.Id == id).Tier;
}
