/*
 * Exercises DevelopmentRun against a temporary folder that holds a small source tree, with package
 * and data paths beside it. The constructor writes the source files and configures Application and
 * AppSetting; each test then calls DevelopmentRun.Start and checks mapped paths, described errors
 * or the error screen. Paths in the test data use the marks {pkg}, {src} and {data}, which Expand
 * fills in because the folder's name is known only at run time. The run, the settings and the
 * working directory are shared by the whole process, so Dispose resets them before it deletes the
 * folder.
 */
using System.Reflection;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Scenes;
using Rookery.Lua;
using Rookery.Runtime.Core;
using Rookery.Runtime.Diag;

namespace Rookery.Runtime.Tests.Diag;

/// <summary>A run from a game's source: package paths named by their source files, errors described and shown once.</summary>
public sealed class DevelopmentRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("devrun-").FullName;
    private readonly string _cwd = Environment.CurrentDirectory;

    public DevelopmentRunTests()
    {
        // Only source files are written here, none under the package or data path, so the expected
        // mappings rest on the source file being present and not on the package's copy.
        foreach (var file in new[] { "lua/game/title.lua", "settings/AppSetting.json", "scenes/start.scene.json" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Source, file))!);
            File.WriteAllText(Path.Combine(Source, file), "x");
        }

        Application.Configure(Package, Data);
        AppSetting.appSettingData = new AppSettingData { appName = "Oops" };
    }

    private string Source => Path.Combine(_root, "oops");

    private string Package => Path.Combine(_root, "cache", "packages", "oops");

    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        DevelopmentRun.Stop();
        AppSetting.Reset();
        // One test moves the working directory into _root, and some systems refuse to delete a
        // folder that is a process's current directory, so this has to come before the deletion.
        Environment.CurrentDirectory = _cwd;
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// A path is mapped only when the matching source file exists: gone.lua lies in a mapped
    /// package folder but was not written to the source, so its path comes back as it went in, as
    /// does a path outside both the package and the data folder. StreamingAssets drops out of the
    /// mapped path, while Resources becomes settings and Scenes becomes scenes.
    /// </summary>
    [Theory]
    [InlineData("{pkg}/StreamingAssets/lua/game/title.lua", "{src}/lua/game/title.lua")]
    [InlineData("{data}/oops/lua/game/title.lua", "{src}/lua/game/title.lua")] // the hot update's copy of a script
    [InlineData("{pkg}/Resources/AppSetting.json", "{src}/settings/AppSetting.json")]
    [InlineData("{pkg}/Scenes/start.scene.json", "{src}/scenes/start.scene.json")]
    [InlineData("{pkg}/Scenes/logo.scene.json", "{pkg}/Scenes/logo.scene.json")] // the runtime's own scene: no source file
    [InlineData("{pkg}/StreamingAssets/lua/game/gone.lua", "{pkg}/StreamingAssets/lua/game/gone.lua")]
    [InlineData("/elsewhere/lua/game/title.lua", "/elsewhere/lua/game/title.lua")]
    public void PackageFilesAreNamedByTheirSourceFiles(string path, string expected)
    {
        DevelopmentRun.Start(Source);
        Assert.Equal(Expand(expected), DevelopmentRun.ShowPath(Expand(path)));
    }

    [Fact]
    public void BelowTheWorkingFolderTheSourceIsNamedRelativeAndWithoutASourceNothingIsMapped()
    {
        // Set before Start so that the relative name "oops" means the source tree written by the
        // constructor, and so that this tree lies below the working folder.
        Environment.CurrentDirectory = _root;
        DevelopmentRun.Start("oops");
        Assert.Equal("oops/lua/game/title.lua", DevelopmentRun.SourceFileOf(Expand("{pkg}/StreamingAssets/lua/game/title.lua")));
        // ShowPaths works on running text: both paths are replaced, and the brackets, quotes and
        // colon that touch them stay as they are.
        Assert.Equal(
            "[AppSetting] (oops/settings/AppSetting.json) is not a settings record; see 'oops/scenes/start.scene.json': x",
            DevelopmentRun.ShowPaths(Expand("[AppSetting] ({pkg}/Resources/AppSetting.json) is not a settings record; see '{pkg}/Scenes/start.scene.json': x")));

        // Chunk names are the scripts' paths inside the game in any run.
        Assert.Equal("lua/game/title.lua", Rookery.Runtime.LuaHost.LuaManager.ChunkNameOf(Expand("{pkg}/StreamingAssets/lua/game/title.lua")));
        Assert.Equal("lua/game/title.lua", Rookery.Runtime.LuaHost.LuaManager.ChunkNameOf(Expand("{data}/oops/lua/game/title.lua")));

        // A null source still makes the run active, but no source file can be named. The chunk
        // name below stays the same, which shows that it does not depend on the source folder.
        DevelopmentRun.Start(null);
        Assert.True(DevelopmentRun.IsActive);
        Assert.Null(DevelopmentRun.SourceFileOf(Expand("{pkg}/StreamingAssets/lua/game/title.lua")));
        Assert.Equal("lua/game/title.lua", Rookery.Runtime.LuaHost.LuaManager.ChunkNameOf(Expand("{pkg}/StreamingAssets/lua/game/title.lua")));
    }

    public static TheoryData<string, string?, string?, string> Errors => new()
    {
        // What failed, where, and the stack without the prelude's own frames.
        { "lua", DevelopmentRun.LuaErrorTitle, "{src}/lua/game/title.lua:4", "stack traceback:\n\t[C]: in function 'error'\n\t{src}/lua/game/title.lua:4: in function 'Show'" },
        { "lua in a handler", DevelopmentRun.LuaErrorTitle, "{src}/lua/game/title.lua:4", "stack traceback:\n\t{src}/lua/game/title.lua:4: in function <{src}/lua/game/title.lua:2>" },
        { "settings", DevelopmentRun.SettingsErrorTitle, "{src}/settings/AppSetting.json", "" },
        { "scene", DevelopmentRun.SceneErrorTitle, "{src}/scenes/start.scene.json", "" },
        { "engine", null, null, "" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void ErrorsAreDescribedForTheScreen(string kind, string? title, string? location, string traceback)
    {
        DevelopmentRun.Start(Source);
        // The handler case wraps the Lua error in a TargetInvocationException, puts "[UpdateBeat]
        // " before the path and ends the stack with the xpcall and prelude frames. Describe must
        // still find the same title and location, and the expected traceback lacks those last two
        // frames.
        Exception error = kind switch
        {
            "lua" => new LuaException(Expand("{src}/lua/game/title.lua:4: boom"), Expand("stack traceback:\n\t[C]: in function 'error'\n\t{src}/lua/game/title.lua:4: in function 'Show'")),
            "lua in a handler" => new TargetInvocationException(new LuaException(Expand("[UpdateBeat] {src}/lua/game/title.lua:4: boom"),
                Expand("stack traceback:\n\t{src}/lua/game/title.lua:4: in function <{src}/lua/game/title.lua:2>\n\t[C]: in function 'xpcall'\n\trookery/prelude.lua:340: in function 'Fire'"))),
            "settings" => new AppSettingException(Expand("[AppSetting] ({pkg}/Resources/AppSetting.json) is not a settings record"), null),
            "scene" => new SceneLoadException(Expand("scene file '{pkg}/Scenes/start.scene.json': object 'Board', field 'layer': no layer named 'Boad'")),
            _ => new InvalidOperationException("a bug of the engine's own"),
        };

        var report = DevelopmentRun.Describe(error);

        // For the engine's own error Describe returns null; the null-conditional reads then give a
        // null title and location and an empty traceback, which is what the last row expects.
        Assert.Equal(title, report?.Title);
        Assert.Equal(location == null ? null : Expand(location), report?.Location);
        Assert.Equal(Expand(traceback), report?.Traceback ?? string.Empty);
        if (report != null)
        {
            // The settings and scene messages contain package paths when they go in, so this shows
            // that they were replaced in the message as well as in the location.
            Assert.DoesNotContain(Package, report.Message);
        }
    }

    [Fact]
    public void AnErrorLoggedTwiceOnItsWayUpIsShownOnceAndAReleaseRunShowsNone()
    {
        using var backend = new HeadlessBackend();
        backend.Open(new Engine.Platform.WindowOptions(Width: 540, Height: 960));
        using var world = new World(backend);
        var error = new LuaException("lua/game/title.lua:4: boom", "stack traceback:\n\tlua/game/title.lua:4: in main chunk");

        // Logged before Start, so no error screen may appear after the step. The same exception
        // object is logged again below, once the run is active, and must then be shown.
        Log.Error("release: " + error.Message, error);
        world.Step(0.02f);
        Assert.DoesNotContain(world.Roots, r => r.Name == ErrorScreen.ObjectName);

        DevelopmentRun.Start(Source);
        Log.Error("caught by the layer: " + error.Message, error);
        Log.Exception(error);
        Log.Error("another", new LuaException("lua/game/title.lua:9: other"));
        world.Step(0.02f);

        var screen = ErrorScreen.ForCurrentWorld();
        Assert.Same(error.LuaMessage, screen.Shown?.Message);
        Assert.Equal(1, screen.ShownRepeats);
        Assert.Equal(1, screen.Waiting);
    }

    /// <summary>
    /// Replaces each mark wherever it occurs; text without marks, such as an empty traceback, comes
    /// back unchanged.
    /// </summary>
    private string Expand(string text) => text.Replace("{pkg}", Package).Replace("{src}", Source).Replace("{data}", Data);
}
