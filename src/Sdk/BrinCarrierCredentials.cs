namespace Rookery.Sdk;

/// <summary>One-tap phone-number login credentials of the three mobile carriers.</summary>
public sealed record BrinCarrierCredentials(
    string ChinaMobileAppId,
    string ChinaMobileAppKey,
    string ChinaUnicomAppKey,
    string ChinaUnicomAppSecret,
    string ChinaTelecomAppKey,
    string ChinaTelecomAppSecret);
