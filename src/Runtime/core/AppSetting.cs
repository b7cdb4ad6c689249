using System.Text.Json;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;

namespace Rookery.Runtime.Core;

/// <summary>The process-wide settings record, loaded lazily from the packed resource "AppSetting".</summary>
[LuaExport("AppSetting", New = true)]
public static class AppSetting
{
    /// <summary>Name of the packed settings resource.</summary>
    [LuaHide]
    public const string RESOURCE_NAME = "AppSetting";

    /// <summary>Extra member of the packed resource holding the pinned update key; not one of the record's fields.</summary>
    [LuaHide]
    public const string UPDATE_KEY_MEMBER = "updatePublicKey";

    /// <summary>The static slot: empty at start, filled on the first read; scripts may read and write it.</summary>
    public static AppSettingData? appSettingData;

    private static string? _updatePublicKey;

    /// <summary>The current record; loads the packed one while the slot is empty.</summary>
    /// <exception cref="AppSettingException">The packed resource is missing or is not a settings record.</exception>
    public static AppSettingData AppSettingData
    {
        get => appSettingData ??= LoadPacked();
        set => appSettingData = value;
    }

    /// <summary>The app's short name.</summary>
    public static string AppName => AppSettingData.appName;

    /// <summary>The installed app's version.</summary>
    public static string AppVersion => AppSettingData.appVersion;

    /// <summary>The resource version.</summary>
    public static string ResVersion => AppSettingData.resVersion;

    /// <summary>The distribution channel.</summary>
    public static string ChannelName => AppSettingData.channelName;

    /// <summary>Test build flag.</summary>
    public static bool IsTest => AppSettingData.isTest;

    /// <summary>Resource server base URL.</summary>
    public static string ResServer => AppSettingData.resServer;

    /// <summary>Configuration service URL.</summary>
    public static string ConfigServer => AppSettingData.configServer;

    /// <summary>Login server.</summary>
    public static string LoginServer => AppSettingData.loginServer;

    /// <summary>Game server.</summary>
    public static string GameServer => AppSettingData.gameServer;

    /// <summary>Fetch the remote record at boot.</summary>
    public static bool IsUpdateConfig => AppSettingData.isUpdateConfig;

    /// <summary>Read only by the scripts.</summary>
    public static bool IsUpdateApp => AppSettingData.isUpdateApp;

    /// <summary>Ask the resource server for changed files (remote record's value).</summary>
    public static bool IsUpdateRes => AppSettingData.isUpdateRes;

    /// <summary>
    /// The pinned public key (PEM or Base64 SubjectPublicKeyInfo, ECDSA P-256) that update data must be signed with;
    /// empty when updates are unverified. Always read from the packed resource, never from a remote record.
    /// </summary>
    [LuaHide]
    public static string UpdatePublicKey => _updatePublicKey ??= ReadUpdateKey();

    /// <summary>The packed resource's file: PackagePath/Resources/AppSetting.json.</summary>
    [LuaHide]
    public static string PackedResourcePath => Path.Combine(Application.PackagePath, "Resources", RESOURCE_NAME + ".json");

    /// <summary>Loads the packed record now if the slot is empty; false with the reason when it cannot be built (the app should stop).</summary>
    [LuaHide]
    public static bool TryLoad(out string error)
    {
        try
        {
            _ = AppSettingData;
            error = string.Empty;
            return true;
        }
        catch (AppSettingException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Forgets the loaded record and key so the next read loads the package again (tests, package switches).</summary>
    [LuaHide]
    public static void Reset()
    {
        appSettingData = null;
        _updatePublicKey = null;
    }

    private static AppSettingData LoadPacked()
    {
        var path = PackedResourcePath;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A packaging error: the slot stays empty so the next read tries again.
            var message = $"[AppSetting] the packed resource \"{RESOURCE_NAME}\" cannot be read ({Diag.DevelopmentRun.ShowPath(path)}): {e.Message}";
            var failure = new AppSettingException(message, e);
            Log.Error(message, failure);
            throw failure;
        }

        var data = AppSettingData.TryParse(bytes, out var error);
        if (data == null)
        {
            var message = $"[AppSetting] the packed resource \"{RESOURCE_NAME}\" ({Diag.DevelopmentRun.ShowPath(path)}) is not a settings record: {error}";
            var failure = new AppSettingException(message, null);
            Log.Error(message, failure);
            throw failure;
        }

        return data;
    }

    private static string ReadUpdateKey()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(PackedResourcePath));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(UPDATE_KEY_MEMBER, out var key)
                && key.ValueKind == JsonValueKind.String)
            {
                return key.GetString()!.Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The record loader reports an unreadable resource; here it only means no key.
        }

        return string.Empty;
    }
}
