namespace Rookery.Sdk;

/// <summary>What the SDK is initialised with; made by <see cref="BrinSdkConfigBuilder"/>.</summary>
public sealed class BrinSdkConfig
{
    /// <summary>The app's credential (opaque to the app; never logged).</summary>
    public string AppId { get; internal set; } = string.Empty;

    /// <summary>App name shown by the consent dialog.</summary>
    public string AppName { get; internal set; } = string.Empty;

    /// <summary>Company name shown by the consent dialog.</summary>
    public string CompanyName { get; internal set; } = string.Empty;

    /// <summary>Date the privacy policy was last updated.</summary>
    public DateOnly PrivacyPolicyUpdateDate { get; internal set; }

    /// <summary>Date the privacy policy is valid from.</summary>
    public DateOnly PrivacyPolicyValidDate { get; internal set; }

    /// <summary>Company registered address.</summary>
    public string CompanyAddress { get; internal set; } = string.Empty;

    /// <summary>Distribution channel id.</summary>
    public string Channel { get; internal set; } = string.Empty;

    /// <summary>Debug mode.</summary>
    public bool Debug { get; internal set; }

    /// <summary>Login mode.</summary>
    public BrinLoginMode LoginMode { get; internal set; } = BrinLoginMode.Normal;

    /// <summary>One-tap login credentials, or null.</summary>
    public BrinCarrierCredentials? OneTapLogin { get; internal set; }

    /// <summary>Why this configuration cannot initialise the SDK, or null when it can.</summary>
    public string? Problem()
    {
        if (string.IsNullOrEmpty(AppId))
        {
            return "the app id is empty";
        }

        if (string.IsNullOrWhiteSpace(AppName) || string.IsNullOrWhiteSpace(CompanyName) || string.IsNullOrWhiteSpace(CompanyAddress))
        {
            return "the consent texts (app name, company name, company address) must be set";
        }

        if (PrivacyPolicyValidDate < PrivacyPolicyUpdateDate)
        {
            return "the privacy policy cannot be valid before it was updated";
        }

        return null;
    }
}
