namespace Rookery.Sdk;

/// <summary>A scripted answer of one login: a user record, or an error number with its message.</summary>
public readonly record struct LoginOutcome(BrinUser? User, int Errno, string ErrMsg)
{
    /// <summary>The login succeeds with this user.</summary>
    public static LoginOutcome Success(BrinUser user) => new(user, 0, string.Empty);

    /// <summary>The login fails.</summary>
    public static LoginOutcome Failure(int errno, string errMsg) => new(null, errno, errMsg);
}
