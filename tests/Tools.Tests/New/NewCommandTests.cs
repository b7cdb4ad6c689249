using Rookery.Tools.New;

namespace Rookery.Tools.Tests.New;

/// <summary>The new game's app name comes from its folder's name and is always one a data folder and a server path can carry.</summary>
public sealed class NewCommandTests
{
    [Theory]
    [InlineData("/tmp/my-game", "my-game")]
    [InlineData("/tmp/Hello World/", "HelloWorld")]
    [InlineData("games/3d space!", "dspace")]
    [InlineData("/tmp/2048", NewCommand.DEFAULT_APP_NAME)]
    [InlineData("/tmp/游戏", NewCommand.DEFAULT_APP_NAME)]
    public void TheAppNameIsTheFoldersNameMadeSafe(string folder, string appName) =>
        Assert.Equal(appName, NewCommand.AppNameFor(folder));
}
