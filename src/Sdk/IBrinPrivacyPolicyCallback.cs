namespace Rookery.Sdk;

/// <summary>Asked by the consent flow, after the player agrees, for the permissions the app wants.</summary>
public interface IBrinPrivacyPolicyCallback
{
    /// <summary>The player agreed; returns the Android permission names to request, in order.</summary>
    IReadOnlyList<string> OnUserAgree();
}
