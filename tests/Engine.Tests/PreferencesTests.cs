/*
 * Tests the static Preferences store against a real file. Since the store outlives a test, the
 * constructor points it at a fresh temporary folder and reloads, which drops values left by an
 * earlier test. Dispose then deletes the folder.
 */
using Rookery.Engine;

namespace Rookery.Engine.Tests;

public class PreferencesTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("prefs").FullName;

    public PreferencesTests()
    {
        // Must come before Reload, which would otherwise read from the previously configured
        // folder.
        Application.Configure(AppContext.BaseDirectory, _data);
        Preferences.Reload();
    }

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void ValuesSurviveAReloadFromDisk()
    {
        Preferences.SetInt("session", 42);
        Preferences.SetString("name", "玩家 one");
        Preferences.SetFloat("volume", 0.25f);
        Preferences.Save();
        // Replaces the values in memory, so the checks below see what reached the disk.
        Preferences.Reload();
        Assert.Equal(42, Preferences.GetInt("session"));
        Assert.Equal("玩家 one", Preferences.GetString("name"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        // A key that was never set returns the fallback passed in.
        Assert.Equal(7, Preferences.GetInt("missing", 7));
    }

    [Fact]
    public void DeleteOneKeyAndAll()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.DeleteKey("a");
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));
        Preferences.DeleteAll();
        // Saving the emptied store before reloading proves that the deletion reached the file too.
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("b"));
    }

    [Fact]
    public void SaveReplacesTheFileWholeAndLeavesNoTemporary()
    {
        Preferences.SetString("k", new string('x', 10000));
        Preferences.Save();
        Assert.True(File.Exists(Preferences.FilePath));
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
    }

    [Fact]
    public void UnreadableFileIsKeptAsideNotLost()
    {
        File.WriteAllText(Preferences.FilePath, "{ not json");
        Preferences.Reload();
        Assert.False(Preferences.HasKey("x"));
        // The suffix varies, hence the pattern; exactly one copy must have been set aside.
        Assert.Single(Directory.GetFiles(_data, "prefs.json.unreadable-*"));
    }
}
