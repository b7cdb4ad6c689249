/*
 * Guards the committed Lua reference against drift: passing docs/lua-api.md through the updater
 * must give back the identical text.
 */
using Rookery.Runtime.LuaHost;

namespace Rookery.App.Tests;

public class LuaApiDocumentTests
{
    [Fact]
    public void TheCommittedReferenceListsExactlyTheRegisteredClasses()
    {
        var path = Path.Combine(AppRunner.RepoRoot, "docs", "lua-api.md");
        var text = File.ReadAllText(path);
        Assert.True(LuaApiReference.Update(text) == text, "docs/lua-api.md is out of date: run ./rookery lua-api");
    }
}
