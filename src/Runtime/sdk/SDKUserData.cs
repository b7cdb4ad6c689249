using Rookery.Lua;

namespace Rookery.Runtime.Sdk;

/// <summary>A login success as scripts receive it; scripts may also create one.</summary>
[LuaExport("SDKUserData", New = true)]
public sealed class SDKUserData
{
    /// <summary>The SDK's login token for the game server.</summary>
    public string? Token { get; set; }

    /// <summary>The player's open id.</summary>
    public string? OpenID { get; set; }

    /// <summary>Login-type code: 1 guest, 4 phone number, 5 Apple account, 2 and 3 the publisher's own accounts.</summary>
    public int LoginType { get; set; }

    /// <summary>Display name.</summary>
    public string? NickName { get; set; }

    /// <summary>Avatar picture location.</summary>
    public string? Avatar { get; set; }

    /// <summary>The SDK's logged-in flag.</summary>
    public bool IsLogin { get; set; }

    /// <summary>Mobile number.</summary>
    public string? Mobile { get; set; }

    /// <summary>Real-name verification flag.</summary>
    public bool isRealNameVerified { get; set; }

    /// <summary>Adult flag.</summary>
    public bool isAdult { get; set; }

    /// <inheritdoc />
    public override string ToString() => $"SDKUserData({NickName ?? "nil"}, type {LoginType}, login {IsLogin})";
}
