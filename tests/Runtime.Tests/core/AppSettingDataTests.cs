/*
 * Fixes the rules for reading and writing the settings record as JSON. Parse throws on bad input,
 * while TryParse returns null and gives the reason, and both are held to the same message
 * fragments. Absent members take defaults, unknown ones are ignored, and a known member of the
 * wrong type is refused.
 */
using System.Text;
using Rookery.Runtime.Core;

namespace Rookery.Runtime.Tests.Core;

public class AppSettingDataTests
{
    [Fact]
    public void EmptyObjectGivesTheDefaults()
    {
        var d = AppSettingData.Parse("{}");
        Assert.Equal(("", "1.0.0", "1.0.0.1", "", false, ""), (d.appName, d.appVersion, d.resVersion, d.channelName, d.isTest, d.appUpdateURL));
        Assert.Equal(("", "", "", ""), (d.resServer, d.configServer, d.loginServer, d.gameServer));
        Assert.True(d.isUpdateConfig && d.isUpdateApp && d.isUpdateRes);
    }

    [Fact]
    public void MembersOverrideDefaultsAndUnknownOrMiscasedMembersAreIgnored()
    {
        // The bytes start with a byte order mark, which the byte overload must accept.
        // updatePublicKey is not a field of the record and is skipped like extra.
        var d = AppSettingData.Parse(Encoding.UTF8.GetBytes("\uFEFF{\"appName\":\"AutoChess\",\"resVersion\":\"2.0.0.1\",\"isTest\":true,\"isUpdateRes\":false,"
            + "\"AppVersion\":\"9.9.9\",\"extra\":{\"x\":[1,2]},\"updatePublicKey\":\"k\",\"gameServer\":\"g:1\"}"));
        Assert.Equal("AutoChess", d.appName);
        Assert.Equal("1.0.0", d.appVersion); // "AppVersion" is not a field name: names are case-sensitive
        Assert.Equal("2.0.0.1", d.resVersion);
        Assert.True(d.isTest);
        Assert.False(d.isUpdateRes);
        Assert.True(d.isUpdateConfig);
        Assert.Equal("g:1", d.gameServer);
    }

    /// <summary>
    /// Values are not converted: the string "true" and the number 1 are both refused for a boolean.
    /// An explicit null is an error too, although leaving the member out gives its default.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("{\"appName\":", "not JSON")]
    [InlineData("<html>502 Bad Gateway</html>", "not JSON")]
    [InlineData("[1,2]", "array, not an object")]
    [InlineData("\"text\"", "string, not an object")]
    [InlineData("null", "null, not an object")]
    [InlineData("{\"isTest\":\"true\"}", "'isTest' must be a JSON boolean")]
    [InlineData("{\"isUpdateRes\":1}", "'isUpdateRes' must be a JSON boolean")]
    [InlineData("{\"appVersion\":2}", "'appVersion' must be a JSON string")]
    [InlineData("{\"appName\":null}", "'appName' must be a JSON string")]
    public void TextThatIsNotASettingsRecordIsANamedError(string text, string expected)
    {
        var error = Assert.Throws<FormatException>(() => AppSettingData.Parse(text));
        Assert.Contains(expected, error.Message);
        Assert.Null(AppSettingData.TryParse(Encoding.UTF8.GetBytes(text), out var reason));
        Assert.Contains(expected, reason);
    }

    [Fact]
    public void InvalidUtf8IsRefused()
    {
        // 0xC3 opens a two-byte sequence and 0x28 cannot continue it. The input is refused
        // outright, with no replacement character put in.
        Assert.Null(AppSettingData.TryParse(new byte[] { (byte)'{', 0xC3, 0x28, (byte)'}' }, out var reason));
        Assert.Contains("UTF-8", reason);
    }

    [Fact]
    public void JsonFormRoundTripsAllThirteenFields()
    {
        // Each field differs from its default, so one that Parse dropped would fall back and
        // change the second JSON text.
        var d = new AppSettingData
        {
            appName = "名前", appVersion = "2.1.0", resVersion = "2.1.0.7", channelName = "c", isTest = true, appUpdateURL = "https://x/\"q\"",
            resServer = "r", configServer = "cs", loginServer = "l", gameServer = "g", isUpdateConfig = false, isUpdateApp = false, isUpdateRes = false,
        };
        var json = d.ToJson();
        var back = AppSettingData.Parse(json);
        Assert.Equal(json, back.ToJson());
        // A field that ToJson left out would show here. The count and the order follow the public
        // fields of the type, so adding a field means updating this test.
        Assert.Equal(13, System.Text.Json.JsonDocument.Parse(json).RootElement.EnumerateObject().Count());
        Assert.Equal(typeof(AppSettingData).GetFields().Select(f => f.Name), System.Text.Json.JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("https://x/\"q\"", back.appUpdateURL);
    }
}
