namespace Rookery.Runtime.Sdk;

/// <summary>The bridge to the app's own Android activity ("GetInstance" then "joinQQGroup").</summary>
public interface IAndroidBridge
{
    /// <summary>Asks the activity to open a QQ group; true when it did.</summary>
    bool JoinQQGroup(string key);
}
