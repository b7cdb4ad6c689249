namespace Rookery.Sdk;

/// <summary>Builds a <see cref="BrinSdkConfig"/> step by step.</summary>
public sealed class BrinSdkConfigBuilder
{
    private readonly BrinSdkConfig _config = new();

    /// <summary>Sets the app id.</summary>
    public BrinSdkConfigBuilder AppId(string appId)
    {
        _config.AppId = appId ?? string.Empty;
        return this;
    }

    /// <summary>Sets the app name.</summary>
    public BrinSdkConfigBuilder AppName(string appName)
    {
        _config.AppName = appName ?? string.Empty;
        return this;
    }

    /// <summary>Sets the company name.</summary>
    public BrinSdkConfigBuilder CompanyName(string companyName)
    {
        _config.CompanyName = companyName ?? string.Empty;
        return this;
    }

    /// <summary>Sets the privacy policy's update and valid-from dates.</summary>
    public BrinSdkConfigBuilder PrivacyPolicyDates(DateOnly updateDate, DateOnly validDate)
    {
        _config.PrivacyPolicyUpdateDate = updateDate;
        _config.PrivacyPolicyValidDate = validDate;
        return this;
    }

    /// <summary>Sets the company registered address.</summary>
    public BrinSdkConfigBuilder CompanyAddress(string address)
    {
        _config.CompanyAddress = address ?? string.Empty;
        return this;
    }

    /// <summary>Sets the channel id.</summary>
    public BrinSdkConfigBuilder Channel(string channel)
    {
        _config.Channel = channel ?? string.Empty;
        return this;
    }

    /// <summary>Turns debug mode on or off.</summary>
    public BrinSdkConfigBuilder Debug(bool debug)
    {
        _config.Debug = debug;
        return this;
    }

    /// <summary>Sets the login mode.</summary>
    public BrinSdkConfigBuilder LoginMode(BrinLoginMode mode)
    {
        _config.LoginMode = mode;
        return this;
    }

    /// <summary>Sets the one-tap phone-number login credentials.</summary>
    public BrinSdkConfigBuilder OneTapLogin(BrinCarrierCredentials credentials)
    {
        _config.OneTapLogin = credentials;
        return this;
    }

    /// <summary>The configuration.</summary>
    public BrinSdkConfig Build() => _config;
}
