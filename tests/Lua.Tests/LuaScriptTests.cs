/*
 * Turns the Lua files of the repository's tests/lua folder into one theory case each. The folder
 * is found once, when the class is first used, and Files lists it while the test runs each name in
 * a fresh state.
 */
namespace Rookery.Lua.Tests;

/// <summary>Runs every tests/lua/*.lua file inside a real state; a file passes when it runs without error.</summary>
public class LuaScriptTests
{
    private static readonly string s_folder = FindFolder();

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        // assert.lua is left out as a case of its own. The ordinal sort keeps the case order the
        // same on different machines.
        foreach (var file in Directory.GetFiles(s_folder, "*.lua").Where(f => Path.GetFileName(f) != "assert.lua").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void LuaFileRunsWithoutError(string file)
    {
        using var t = new LuaTestState();
        // The cases carry bare file names, so the folder must be a search path before DoFile can
        // find them.
        t.State.AddSearchPath(s_folder);
        t.State.DoFile(file);
        // Some script errors are logged and not thrown, as with a failing frame handler, so a
        // normal return is not enough.
        Assert.DoesNotContain(t.Log, l => l.Level == LuaLogLevel.Error);
    }

    /// <summary>
    /// Climbs from the test binaries towards the root and takes the nearest ancestor that holds
    /// tests/lua.
    /// </summary>
    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "lua");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("tests/lua not found above " + AppContext.BaseDirectory);
    }
}
