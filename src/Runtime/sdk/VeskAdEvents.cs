using System.Globalization;
using Rookery.Sdk;

namespace Rookery.Runtime.Sdk;

/// <summary>The ad events written straight to the SDK's event log (no placeholder replacement), as compact JSON.</summary>
internal static class VeskAdEvents
{
    /// <summary>Code of a load that answered with a video.</summary>
    public const int LOAD_SUCCESS_CODE = 2000;

    private const string AD_TYPE = "激励视频";

    /// <summary>A load request went out.</summary>
    public static void Request(string rewardAdId) =>
        BrinEventLog.RecordEvent("gt_ad_request", "{\"ad_type\":\"" + AD_TYPE + "\",\"rit_id\":" + RitId(rewardAdId) + "}");

    /// <summary>A load answered with <paramref name="code"/> (2000 for a video, else the SDK's error code).</summary>
    public static void Send(string rewardAdId, int code) =>
        BrinEventLog.RecordEvent("gt_ad_send", "{\"ad_type\":\"" + AD_TYPE + "\",\"rit_id\":" + RitId(rewardAdId) + ",\"ad_code\":\"" + code.ToString(CultureInfo.InvariantCulture) + "\"}");

    private static string RitId(string rewardAdId) =>
        int.Parse(rewardAdId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
}
