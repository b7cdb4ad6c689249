using Rookery.Engine.Logging;
using Rookery.Sdk;

namespace Rookery.Runtime.Sdk;

/// <summary>Answers the SDK's consent flow, once the player agreed, with the Android permissions to request.</summary>
public sealed class BrinPrivacyPolicyCallback : IBrinPrivacyPolicyCallback
{
    /// <summary>The permissions, in the order they are requested.</summary>
    public static readonly IReadOnlyList<string> Permissions = new[]
    {
        "android.permission.READ_PHONE_STATE",
        "android.permission.WRITE_EXTERNAL_STORAGE",
        "android.permission.READ_EXTERNAL_STORAGE",
        "android.permission.ACCESS_COARSE_LOCATION",
        "android.permission.ACCESS_FINE_LOCATION",
    };

    /// <inheritdoc />
    public IReadOnlyList<string> OnUserAgree()
    {
        Log.Info("onUserAgree");
        return Permissions;
    }
}
