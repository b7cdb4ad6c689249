namespace Rookery.App.Tests;

/// <summary>The sample game's source, or a copy of it in a test's folder with a file or two of the test's own.</summary>
public static class SampleSource
{
    public static string Folder => Path.Combine(AppRunner.RepoRoot, "samples", "autochess");

    /// <summary>A copy of the sample whose match module is the test stand-in (tests/App.Tests/Fixtures/match_stub.lua).</summary>
    public static string WithMatchStub(string work)
    {
        var copy = Copy(work);
        var match = Path.Combine(copy, "lua", "game", "match");
        if (Directory.Exists(match))
        {
            Directory.Delete(match, true);
        }

        Directory.CreateDirectory(match);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "match_stub.lua"), Path.Combine(match, "match.lua"));
        return copy;
    }

    /// <summary>A plain copy of the sample under <paramref name="work"/>.</summary>
    public static string Copy(string work)
    {
        var copy = Path.Combine(work, "autochess");
        foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }

    /// <summary>
    /// A copy of the sample under <paramref name="work"/> whose Main runs only <paramref name="main"/> (the match
    /// alone, say), with no hot update to wait for. It stays a test build: the runtime's debug tools are there.
    /// </summary>
    public static string WithMain(string work, string main)
    {
        var copy = Copy(work);
        File.WriteAllText(Path.Combine(copy, "lua", "Main.lua"), "require \"game.util\"\nGame = Game or {}\nfunction Game.OnPause(p) end\nfunction Main()\n" + main + "\nend\n");
        var settingsFile = Path.Combine(copy, "settings", "AppSetting.json");
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settingsFile))!;
        settings["isUpdateApp"] = false;
        settings["isUpdateRes"] = false;
        settings["isUpdateConfig"] = false;
        File.WriteAllText(settingsFile, settings.ToJsonString());
        return copy;
    }

    /// <summary>Marks the first-run tutorial as done in a data folder's preferences.</summary>
    public static void SkipTutorial(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, "prefs.json"), """{ "tutorial_done": 1 }""");
    }
}
