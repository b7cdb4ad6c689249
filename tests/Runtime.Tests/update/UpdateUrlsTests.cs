/*
 * Pins the exact text of the addresses an update uses, from the configuration and its signature to
 * the manifest and the tagged files. The settings object supplies app name, channel, versions and
 * servers, and the base address is passed in as "B/" where its own form does not matter. The
 * expected strings are the contract with the server's folder layout, so a changed letter case or
 * separator here means a file that is not found.
 */
using Rookery.Runtime.Core;
using Rookery.Runtime.Update;

namespace Rookery.Runtime.Tests.Update;

public class UpdateUrlsTests
{
    [Theory]
    [InlineData("", false, "android")]
    [InlineData("", true, "android_test")]
    [InlineData("c", false, "android_c")]
    [InlineData("c", true, "android_c_test")]
    public void ConfigurationNameAddsChannelThenTest(string channel, bool isTest, string expected)
    {
        Assert.Equal(expected, UpdateUrls.ConfigName(channel, isTest));
    }

    [Theory]
    [InlineData("", false, "http://cfg.example/svc?platform=android")]
    [InlineData("c", false, "http://cfg.example/svc?platform=android_c")]
    [InlineData("", true, "http://res.example/AutoChess/config/android_test.json")] // app name not lower-cased
    [InlineData("c", true, "http://res.example/AutoChess/config/android_c_test.json")]
    public void ConfigurationUrlDependsOnTheTestFlag(string channel, bool isTest, string expected)
    {
        // Both servers are set in each row so that a wrong choice shows. With isTest false the
        // name goes into the platform query of configServer; with isTest true it becomes a json
        // file name under resServer.
        var s = new AppSettingData { appName = "AutoChess", channelName = channel, isTest = isTest, resServer = "http://res.example", configServer = "http://cfg.example/svc" };
        Assert.Equal(expected, UpdateUrls.ConfigUrl(s));
    }

    [Fact]
    public void AssetBundleBaseUrlLowerCasesTheAppNameAndEndsInTheAppVersion()
    {
        var s = new AppSettingData { appName = "AutoChess", appVersion = "1.2.3", resServer = "http://res.example" };
        // The app name is lower-cased here but kept as written in the configuration address above.
        // The closing slash is needed because file paths are appended directly, as with "B/"
        // below.
        Assert.Equal("http://res.example/autochess/assetbundle/android/1.2.3/", UpdateUrls.AssetBundleBaseUrl(s));
    }

    [Theory]
    [InlineData("c", "1.0.0.2", "B/files-c-1.0.0.2.txt")]
    [InlineData("", "1.0.0.2", "B/files-1.0.0.2.txt")]
    public void ManifestUrlTakesTheRemoteChannelAndResourceVersion(string channel, string resVersion, string expected)
    {
        // An empty channel drops its hyphen as well, giving files-1.0.0.2.txt and not
        // files--1.0.0.2.txt.
        Assert.Equal(expected, UpdateUrls.RemoteManifestUrl("B/", new AppSettingData { channelName = channel, resVersion = resVersion }));
    }

    [Theory]
    [InlineData("lua/game.ab", "t", "lua/game-t.ab")]
    [InlineData("config/list", "t", "config/list-t")]
    [InlineData("a/b.c/file", "t", "a/b.c/file-t")] // a dot in a folder is not an extension
    [InlineData("a/archive.tar.gz", "t", "a/archive.tar-t.gz")] // the extension starts at the last dot
    [InlineData(".hidden", "t", "-t.hidden")]
    [InlineData("top.lua", "abc", "top-abc.lua")]
    public void TagGoesBeforeTheExtensionOfTheLastSegment(string path, string tag, string expected)
    {
        // For "a/b.c/file" the last dot lies before the last slash, so there is no extension and
        // the tag goes at the end. In ".hidden" the dot is the first character, so the name before
        // it is empty and the result starts with the tag.
        Assert.Equal(expected, UpdateUrls.TaggedPath(path, tag));
        Assert.Equal("B/" + expected, UpdateUrls.RemoteFileUrl("B/", path, tag));
    }

    [Theory]
    [InlineData("http://h/a/files-1.txt", "http://h/a/files-1.txt.sig")]
    [InlineData("http://h/svc?platform=android", "http://h/svc.sig?platform=android")]
    [InlineData("http://h/cfg/android_test.json", "http://h/cfg/android_test.json.sig")]
    public void SignatureSitsBesideTheUrlPath(string url, string expected)
    {
        // The suffix goes before the question mark; put at the very end it would change the
        // platform value to "android.sig".
        Assert.Equal(expected, UpdateUrls.SignatureUrl(url));
    }
}
