/*
 * Prepares what a Lua host test needs on disk and in memory, and removes it afterwards. The
 * constructor makes the folders and settings file, points the static Application and AppSetting at
 * them, and only then creates the World; Script adds Lua files later, and logged lines gather in
 * Lines. Because that static state is shared by the whole process, two fixtures alive at once
 * would disturb each other.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Runtime.Core;

namespace Rookery.Runtime.Tests.LuaHost;

/// <summary>A package folder and a data folder on disk, a headless world (with a backend when given one), and the log lines written meanwhile.</summary>
public sealed class LuaFixture : IDisposable
{
    public LuaFixture(string appName = "Chess", IBackend? backend = null)
    {
        Root = Directory.CreateTempSubdirectory("luahost").FullName;
        Package = Path.Combine(Root, "package");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Path.Combine(Package, "Resources"));
        Directory.CreateDirectory(Path.Combine(Package, "StreamingAssets", "lua"));
        File.WriteAllText(Path.Combine(Package, "Resources", "AppSetting.json"), $$"""{ "appName": "{{appName}}" }""");
        Application.Configure(Package, Data);
        // Follows the file write and Configure, so that settings read from here on come from this
        // fixture's folder.
        AppSetting.Reset();
        World = new World(backend);
        Log.MessageReceived += OnLog;
    }

    public string Root { get; }

    public string Package { get; }

    public string Data { get; }

    public World World { get; }

    public List<(LogType Type, string Text)> Lines { get; } = new();

    /// <summary>
    /// Evaluated anew on each enumeration, so it follows later additions to Lines and any clearing
    /// of it.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    /// <summary>Writes a script under the package root ("pkg") or the data root ("data").</summary>
    public void Script(string root, string relativePath, string code)
    {
        // Any root other than "data" means the package. The data path includes the app name in
        // lower case, so "Chess" gives data/chess/lua.
        var baseFolder = root == "data"
            ? Path.Combine(Data, AppSetting.AppName.ToLowerInvariant(), "lua")
            : Path.Combine(Package, "StreamingAssets", "lua");
        var path = Path.Combine(baseFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
    }

    private void OnLog(string message, string stack, LogType type) => Lines.Add((type, message));

    public void Dispose()
    {
        // The handler comes off first, so lines logged during teardown are not recorded; the
        // folder goes last, once the world is disposed.
        Log.MessageReceived -= OnLog;
        World.Dispose();
        AppSetting.Reset();
        Directory.Delete(Root, true);
    }
}
