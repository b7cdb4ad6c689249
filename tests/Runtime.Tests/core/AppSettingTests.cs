/*
 * Checks the static AppSetting front end, which loads its record from the packed AppSetting
 * resource at first use and then serves the accessors from one shared slot. Each test gets its own
 * temporary package folder, writes the resource with Pack and then reads. Because the slot is
 * static, the constructor and Dispose both call Reset; without that a record would leak from one
 * test into the next.
 */
using Rookery.Engine;
using Rookery.Runtime.Core;

namespace Rookery.Runtime.Tests.Core;

public sealed class AppSettingTests : IDisposable
{
    private readonly string _package = Path.Combine(Path.GetTempPath(), "appsetting-" + Guid.NewGuid().ToString("N"));

    public AppSettingTests()
    {
        Directory.CreateDirectory(Path.Combine(_package, "Resources"));
        // Points resource loading at this test's folder, and has to come before the first
        // AppSetting read.
        Application.Configure(_package, Path.Combine(_package, "data"));
        AppSetting.Reset();
    }

    public void Dispose()
    {
        AppSetting.Reset();
        Directory.Delete(_package, true);
    }

    /// <summary>
    /// Overwrites the resource file. A record that is already loaded does not change with it.
    /// </summary>
    private void Pack(string json) => File.WriteAllText(Path.Combine(_package, "Resources", "AppSetting.json"), json);

    [Fact]
    public void FirstReadLoadsThePackedResourceOnceAndKeepsTheSameRecord()
    {
        Pack("{\"appName\":\"AutoChess\",\"channelName\":\"c\",\"isTest\":true,\"resServer\":\"r\",\"configServer\":\"cs\",\"loginServer\":\"l\",\"gameServer\":\"g\",\"isUpdateApp\":false}");
        // The lower-case slot gives what is stored and does not load; the property below triggers
        // the load and fills the slot.
        Assert.Null(AppSetting.appSettingData);
        var first = AppSetting.AppSettingData;
        Assert.Same(first, AppSetting.appSettingData);
        Assert.Equal(("AutoChess", "1.0.0", "1.0.0.1", "c", true), (AppSetting.AppName, AppSetting.AppVersion, AppSetting.ResVersion, AppSetting.ChannelName, AppSetting.IsTest));
        Assert.Equal(("r", "cs", "l", "g"), (AppSetting.ResServer, AppSetting.ConfigServer, AppSetting.LoginServer, AppSetting.GameServer));
        // The two flags missing from the JSON take the default true; the one set to false keeps
        // its value.
        Assert.Equal((true, false, true), (AppSetting.IsUpdateConfig, AppSetting.IsUpdateApp, AppSetting.IsUpdateRes));

        // A later change of the resource is not seen: the record is read once (a restart keeps it too).
        Pack("{\"appName\":\"Other\"}");
        Assert.Same(first, AppSetting.AppSettingData);
        Assert.Equal("AutoChess", AppSetting.AppName);
    }

    [Fact]
    public void EmptyObjectGivesDefaultsThroughEveryAccessor()
    {
        Pack("{}");
        Assert.Equal(("", "1.0.0", "1.0.0.1", "", false), (AppSetting.AppName, AppSetting.AppVersion, AppSetting.ResVersion, AppSetting.ChannelName, AppSetting.IsTest));
        Assert.True(AppSetting.IsUpdateConfig && AppSetting.IsUpdateApp && AppSetting.IsUpdateRes);
    }

    [Fact]
    public void SetterAndSlotReplaceTheRecordForEveryAccessor()
    {
        Pack("{\"appName\":\"Packed\"}");
        // Forces the packed record to load first, so the checks below show a real replacement. The
        // new record is taken whole: no member is filled in from the packed one.
        _ = AppSetting.AppName;
        var remote = new AppSettingData { resVersion = "9.9.9.9" };
        AppSetting.AppSettingData = remote;
        Assert.Equal("", AppSetting.AppName); // a remote record without appName leaves it empty
        Assert.Equal("9.9.9.9", AppSetting.ResVersion);
        // Writing the slot directly has the same effect as using the setter, since the accessors
        // read from it.
        AppSetting.appSettingData = new AppSettingData { appName = "Script" };
        Assert.Equal("Script", AppSetting.AppName);
    }

    /// <summary>
    /// The null case packs no file at all. A missing file and an unusable one give different
    /// messages, and in both cases nothing is stored.
    /// </summary>
    [Theory]
    [InlineData(null, "cannot be read")]
    [InlineData("{\"appName\":", "is not a settings record")]
    [InlineData("[]", "is not a settings record")]
    public void MissingOrBrokenResourceIsAClearErrorAndTheSlotStaysEmpty(string? json, string expected)
    {
        if (json != null)
        {
            Pack(json);
        }

        var error = Assert.Throws<AppSettingException>(() => AppSetting.AppName);
        Assert.Contains(expected, error.Message);
        Assert.Contains("AppSetting", error.Message);
        Assert.Null(AppSetting.appSettingData);
        // TryLoad reports the same reason through its out argument instead of throwing.
        Assert.False(AppSetting.TryLoad(out var reason));
        Assert.Contains(expected, reason);

        // The next read tries the resource again.
        Pack("{\"appName\":\"Fixed\"}");
        Assert.True(AppSetting.TryLoad(out _));
        Assert.Equal("Fixed", AppSetting.AppName);
    }

    /// <summary>
    /// The key is read from the resource text and trimmed, and it is not part of the settings
    /// record. Replacing the record, for instance with one fetched remotely, therefore leaves the
    /// key as it was.
    /// </summary>
    [Fact]
    public void UpdateKeyComesFromThePackedResourceOnly()
    {
        Pack("{\"appName\":\"A\",\"updatePublicKey\":\"  KEYTEXT \"}");
        Assert.Equal("KEYTEXT", AppSetting.UpdatePublicKey);
        AppSetting.AppSettingData = new AppSettingData();
        Assert.Equal("KEYTEXT", AppSetting.UpdatePublicKey);
        // After Reset the newly packed file counts, and a resource without the key gives an empty
        // string and no error.
        AppSetting.Reset();
        Pack("{\"appName\":\"A\"}");
        Assert.Equal(string.Empty, AppSetting.UpdatePublicKey);
    }
}
