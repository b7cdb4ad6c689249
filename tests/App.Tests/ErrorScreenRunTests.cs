/*
 * Writes a small Lua game whose scripts fail on purpose, runs the app on it and checks what its
 * developer gets back: the exit code, the log lines and a screenshot. Source lays the game out in
 * the runner's work folder; a test runs that folder as it is or builds it into a package first,
 * then reads the log through LogLines. The window tests need an X display and recognise the error
 * screen by its pixel colours. Expected positions such as title.lua:4 count lines inside the two
 * script constants, so moving a line there means changing the assertions too.
 */
namespace Rookery.App.Tests;

/// <summary>A game with Lua errors, as its developer meets it: the log, the exit code and the error screen in a window.</summary>
public class ErrorScreenRunTests : IDisposable
{
    // Main fails in a required module; an UpdateBeat handler fails on its third frame and the game goes on.
    private const string MainScript = """
        require "game.title"
        local frames = 0
        function Main()
            print("[Oops] Main")
            UpdateBeat:Add(function()
                frames = frames + 1
                if frames == 3 then Title.Tick() end
                if frames % 50 == 0 then print("[Oops] still running " .. frames) end
                if Engine.Input.GetKeyDown(Engine.KeyCode.A) then print("[Oops] key A") end
                if frames == 150 then print("[Oops] clipboard: " .. NativeTool.PasteText()) end
            end)
            Title.Show()
        end
        """;

    private const string TitleScript = """
        Title = {}
        function Title.Show()
            local t = nil
            return t.name .. "：你好"
        end
        function Title.Tick()
            error("计时器坏了 (the timer broke)")
        end
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a runner is not shared
    /// between cases, and Dispose ends it after the case.
    /// </summary>
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void FromSourceTheLogNamesTheSourceFileAndLineAndTheGameKeepsRunning()
    {
        var source = Source("oops", isTest: false);
        var (code, output) = _app.RunHeadless(source, 400);

        // Script errors leave the exit code at 0. The output is passed as the assertion's message,
        // so a failing run shows what it printed.
        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        var title = Path.Combine(source, "lua", "game", "title.lua");
        Assert.Contains($"[LuaManager] Main failed: {title}:4: attempt to index local 't' (a nil value)", lines);
        Assert.Contains($"\t{title}:4: in function 'Show'", lines);
        Assert.Contains($"\t{Path.Combine(source, "lua", "Main.lua")}:12: in function <{Path.Combine(source, "lua", "Main.lua")}:3>", lines);
        // Main adds the handler before it calls Title.Show, so the handler is already registered
        // when Main fails, and its third call reaches Tick.
        Assert.Contains($"[UpdateBeat] {title}:7: 计时器坏了 (the timer broke)", lines);

        // A callback error does not stop the frame loop, and no script position names the build cache.
        Assert.Contains("[Oops] still running 250", lines);
        Assert.Contains("[Rookery] stopped after 400 frames", lines);
        Assert.DoesNotContain(lines, l => l.Contains(".lua:", StringComparison.Ordinal) && l.Contains(Path.Combine(_app.Work, "cache"), StringComparison.Ordinal));
    }

    [Fact]
    public void APackageNamesTheScriptsShortPathInsideTheGame()
    {
        var package = Path.Combine(_app.Work, "oops-package");
        // The build is expected to succeed: both scripts are valid Lua and fail only when they
        // run.
        Assert.Equal(0, _app.Run("build", Source("oops", isTest: false), "--out", package).ExitCode);
        var (code, output) = _app.RunHeadless(package, 200);

        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        // The errors are the same as from source, but the position is relative to the game, so it
        // does not reveal or depend on the folder the package was built from.
        Assert.Contains("[LuaManager] Main failed: lua/game/title.lua:4: attempt to index local 't' (a nil value)", lines);
        Assert.Contains("[UpdateBeat] lua/game/title.lua:7: 计时器坏了 (the timer broke)", lines);
    }

    /// <summary>
    /// Each row gives the kind of run and whether the error screen is expected. The first string
    /// also steers the test: it decides the isTest setting and whether a package is built.
    /// </summary>
    public static TheoryData<string, bool> Runs => new()
    {
        { "source", true },
        { "test package", true },
        { "release package", false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheErrorScreenComesUpInDevelopmentRunsOnly(string run, bool screen)
    {
        RequireDisplay();
        // Only the test package gets isTest in its settings. The source run goes without it and
        // must show the screen all the same.
        var source = Source("oops", isTest: run == "test package");
        var target = source;
        if (run != "source")
        {
            target = Path.Combine(_app.Work, "package");
            Assert.Equal(0, _app.Run("build", source, "--out", target).ExitCode);
        }

        var shot = Path.Combine(_app.Work, "shot.png");
        var (code, output) = _app.Run("run", target, "--frames", "200", "--fixed-dt", "0.02", "--screenshot", shot, "--data", _app.DataFolder, "--consent", "agree", "--log", _app.LogFile);

        Assert.True(code == 0, output);
        // The picture is kept before the assertion on it, so it is there to look at when that
        // assertion fails.
        Keep(shot, run == "source" ? "error-screen.png" : null);
        Assert.Equal(screen, ShowsErrorScreen(PngPixels.Read(shot)));
        // The error must be logged in all three runs, with or without the screen. Matching from
        // lua/game on fits both the full source path and the package's short one.
        Assert.Contains(_app.LogLines(), l => l.Contains("lua/game/title.lua:4: attempt to index local 't'", StringComparison.Ordinal));
    }

    [Fact]
    public void CCopiesTheErrorEscapeShowsTheNextAndClosesAndOtherKeysReachTheGame()
    {
        RequireDisplay();
        var source = Source("oops", isTest: false);
        var input = Path.Combine(_app.Work, "input.json");
        // C has to be pressed before the handler prints the clipboard on its 150th call. That
        // count starts when Main adds the handler, so it lags behind the app frames used here.
        File.WriteAllText(input, """
            [
              { "frame": 200, "key": "C" },
              { "frame": 210, "key": "A" },
              { "frame": 220, "key": "Escape" }
            ]
            """);
        var afterOne = Path.Combine(_app.Work, "after-one.png");
        var (code, output) = _app.Run("run", source, "--frames", "300", "--fixed-dt", "0.02", "--screenshot", afterOne, "--data", _app.DataFolder, "--consent", "agree", "--log", _app.LogFile, "--input", input);
        Assert.True(code == 0, output);

        var lines = _app.LogLines();
        var title = Path.Combine(source, "lua", "game", "title.lua");
        // The copied text has several lines and a single print writes them, so only the first
        // carries the [Oops] prefix. The position and the message are then the next two log lines.
        var copied = Array.IndexOf(lines, "[Oops] clipboard: Lua 错误 · Lua error");
        Assert.True(copied >= 0, output);
        Assert.Equal($"{title}:4", lines[copied + 1]);
        Assert.StartsWith($"{title}:4: attempt to index local 't'", lines[copied + 2]);
        // The handler polls for A itself, so this line proves that the key got through while the
        // error screen was up.
        Assert.Contains("[Oops] key A", lines);

        // One Escape: the handler's error, which was waiting, is on screen now.
        Assert.True(ShowsErrorScreen(PngPixels.Read(afterOne)), "the second error is not shown");

        // The same input file is overwritten for a second run. Two errors are queued, Main's and
        // the handler's, so two Escapes must leave no error screen in the last picture.
        File.WriteAllText(input, """[ { "frame": 200, "key": "Escape" }, { "frame": 210, "key": "Escape" } ]""");
        var afterTwo = Path.Combine(_app.Work, "after-two.png");
        (code, output) = _app.Run("run", source, "--frames", "300", "--fixed-dt", "0.02", "--screenshot", afterTwo, "--data", _app.DataFolder, "--consent", "agree", "--input", input);
        Assert.True(code == 0, output);
        Assert.False(ShowsErrorScreen(PngPixels.Read(afterTwo)), "the screen did not close after both errors");
    }

    [Fact]
    public void ASettingsErrorInAWindowStaysOnScreenThenExitsWithFour()
    {
        RequireDisplay();
        var source = Source("broken", isTest: false);
        // The closing brace is missing, so the file Source wrote is replaced by one that cannot be
        // parsed.
        File.WriteAllText(Path.Combine(source, "settings", "AppSetting.json"), """{"appName": "Broken", "appVersion": 7""");
        var shot = Path.Combine(_app.Work, "settings.png");
        var (code, output) = _app.Run("run", source, "--frames", "30", "--fixed-dt", "0.02", "--screenshot", shot, "--data", _app.DataFolder, "--consent", "agree", "--log", _app.LogFile);

        // Unlike a script error, which leaves the code at 0, unreadable app settings end the run
        // with 4, even though the window was shown and a screenshot taken.
        Assert.True(code == 4, output);
        Assert.True(ShowsErrorScreen(PngPixels.Read(shot)), "no error screen for the settings error");
        Assert.Contains(_app.LogLines(), l => l.Contains(Path.Combine(source, "settings", "AppSetting.json"), StringComparison.Ordinal) && l.Contains("is not a settings record", StringComparison.Ordinal));
    }

    [Fact]
    public void BrokenSdkSettingsComeUpOnTheScreenNamingTheSourceFile()
    {
        RequireDisplay();
        var source = Source("sdk", isTest: false);
        var settings = Path.Combine(source, "settings", "SdkSettings.json");
        // The JSON breaks off after the colon. Source writes no SdkSettings.json, so this is the
        // only one in the game.
        File.WriteAllText(settings, "{ \"android\": ");
        var shot = Path.Combine(_app.Work, "sdk.png");
        var (code, output) = _app.Run("run", source, "--frames", "200", "--fixed-dt", "0.02", "--screenshot", shot, "--data", _app.DataFolder, "--consent", "agree", "--log", _app.LogFile);

        // Broken SDK settings stop the SDK's start but not the app, hence 0 here and not the 4 of
        // broken app settings.
        Assert.True(code == 0, output);
        Assert.Contains(_app.LogLines(), l => l.StartsWith($"[VeskSDKManager] InitSDK stopped: the SDK settings file {settings} is not readable JSON", StringComparison.Ordinal));
        Assert.True(ShowsErrorScreen(PngPixels.Read(shot)), "no error screen for the SDK settings");
    }

    [Fact]
    public void AHeadlessRunWaitingOnTheConsentDialogSaysOnceHowToAnswerIt()
    {
        // No --consent is given, which leaves the dialog unanswered. The run is headless, so no
        // display is required.
        var (code, output) = _app.Run("run", AppRunner.TestPackage("boot"), "--headless", "--frames", "200", "--fixed-dt", "0.02", "--data", _app.DataFolder, "--log", _app.LogFile);

        Assert.True(code == 0, output);
        // Assert.Single fails on no match as well as on two, which is what holds the hint to once
        // in 200 frames.
        var hint = Assert.Single(_app.LogLines(), l => l.Contains("--consent agree or --consent decline", StringComparison.Ordinal));
        Assert.StartsWith("[BrinSDK] the privacy consent dialog waits for an answer", hint);
    }

    // The error screen's backdrop: dark red over most of a band of the window below the message.
    private static bool ShowsErrorScreen(PngPixels png)
    {
        // Samples every second pixel in both directions. In a 540x960 picture the band is rows 640
        // to 718, so 40 rows of 270 pixels make all 10800.
        int red = 0, all = 0;
        for (int y = png.Height * 2 / 3; y < png.Height * 3 / 4; y += 2)
        {
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png.Rgb(x, y);
                all++;
                // The last condition keeps out greys and browns: (60, 20, 20) counts, while (40,
                // 20, 20) does not, because 40 is not more than twice 20.
                if (r is >= 30 and <= 90 && g < 30 && b < 35 && r > 2 * g)
                {
                    red++;
                }
            }
        }

        // More than 80 percent must match: of 10800 samples, at least 8641. An image with no
        // samples gives false, since 0 is not greater than 0.
        return red > all * 8 / 10;
    }

    /// <summary>
    /// Without a display the test fails with this advice; it is not skipped.
    /// </summary>
    private static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");

    /// <summary>
    /// Copies the picture only when the caller gives a name and ROOKERY_KEEP_SHOTS is set and not
    /// empty. An earlier copy of the same name is replaced.
    /// </summary>
    private static void Keep(string shot, string? name)
    {
        if (name != null && Environment.GetEnvironmentVariable("ROOKERY_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        }
    }

    /// <summary>
    /// Creates the game under the work folder and returns its path. Tests that need a broken
    /// settings file overwrite or add it afterwards, because this method writes valid ones.
    /// </summary>
    private string Source(string name, bool isTest)
    {
        var source = Path.Combine(_app.Work, name);
        Directory.CreateDirectory(Path.Combine(source, "settings"));
        Directory.CreateDirectory(Path.Combine(source, "lua", "game"));
        File.WriteAllText(Path.Combine(source, "settings", "AppSetting.json"), isTest ? """{"appName": "Oops", "isTest": true}""" : """{"appName": "Oops"}""");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), MainScript);
        File.WriteAllText(Path.Combine(source, "lua", "game", "title.lua"), TitleScript);
        return source;
    }
}
