namespace Rookery.Sdk;

/// <summary>The SDK's user record handed to a login callback.</summary>
public sealed class BrinUser
{
    /// <summary>Session token for the game server.</summary>
    public string Token { get; init; } = string.Empty;

    /// <summary>Open id of the player.</summary>
    public string OpenId { get; init; } = string.Empty;

    /// <summary>Login-type code: 1 guest, 4 phone number, 5 Apple account, 2 and 3 the publisher's own accounts.</summary>
    public int LoginType { get; init; }

    /// <summary>Display name.</summary>
    public string NickName { get; init; } = string.Empty;

    /// <summary>Avatar picture location.</summary>
    public string Avatar { get; init; } = string.Empty;

    /// <summary>Logged-in flag.</summary>
    public bool IsLogin { get; init; }

    /// <summary>Mobile number (empty for a guest).</summary>
    public string Mobile { get; init; } = string.Empty;

    /// <summary>Real-name verification flag.</summary>
    public bool IsRealNameVerified { get; init; }

    /// <summary>Adult flag.</summary>
    public bool IsAdult { get; init; }
}
