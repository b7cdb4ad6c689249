namespace Rookery.Sdk;

/// <summary>How the SDK logs in.</summary>
public enum BrinLoginMode
{
    /// <summary>Silent: the remembered account answers without a login screen.</summary>
    Silent = 0,

    /// <summary>Normal: a login screen is shown.</summary>
    Normal = 1,

    /// <summary>No login.</summary>
    NoLogin = 2,
}
