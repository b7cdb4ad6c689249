/*
 * Runs the app as a command through AppRunner and judges it by its exit code, its captured output
 * and its log file. The three classes cover the run command's behaviour on small test packages,
 * preferences that must survive from one run to the next, and the boot through the shipped scenes.
 * A test gets its package path from AppRunner.TestPackage or writes a package under the runner's
 * work folder, then starts the run, and only afterwards reads the log. Successful runs check the
 * code with the output as the failure text, so a failed run explains itself.
 */
namespace Rookery.App.Tests;

public class RunCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so no two cases share this
    /// runner's folders or log.
    /// </summary>
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void LifecycleMomentsAreLoggedInOrderWithFrameNumbers()
    {
        var (code, output) = _app.RunHeadless(AppRunner.TestPackage("lifecycle"), 3);
        Assert.True(code == 0, output);
        // The filter's text has no trailing space but the cut has one, so "[MomentLogger] first
        // Awake frame=0" becomes "first Awake frame=0".
        var moments = _app.LogLines().Where(l => l.StartsWith("[MomentLogger]")).Select(l => l["[MomentLogger] ".Length..]).ToArray();
        // Compares the whole sequence, so an extra, missing or swapped moment fails. "second" has
        // no entries for frame 2, yet still gets its OnDisable and OnDestroy at frame 3.
        Assert.Equal(
            new[]
            {
                "first Awake frame=0", "first OnEnable frame=0", "second Awake frame=0", "second OnEnable frame=0",
                "first Start frame=1", "second Start frame=1",
                "first FixedUpdate frame=1", "second FixedUpdate frame=1",
                "first Update frame=1", "second Update frame=1",
                "first LateUpdate frame=1", "second LateUpdate frame=1",
                "first FixedUpdate frame=2", "first Update frame=2", "first LateUpdate frame=2",
                "first OnDisable frame=3", "first OnDestroy frame=3", "second OnDisable frame=3", "second OnDestroy frame=3",
            },
            moments);
        Assert.Contains("[Rookery] stopped after 3 frames", _app.LogLines());
    }

    [Fact]
    public void LogGoesToStandardOutputAndTheLogFileVerbatim()
    {
        var (_, output) = _app.RunHeadless(AppRunner.TestPackage("lifecycle"), 1);
        foreach (var line in _app.LogLines())
        {
            // Checks one direction only: the output may hold lines that the log file lacks.
            Assert.Contains(line, output);
        }
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--fixed-dt", "-1")]
    [InlineData("--bogus", "")]
    [InlineData("--size", "1000")]
    [InlineData("--size", "0x560")]
    public void BadOptionsAreRefusedWithAMessage(string option, string value)
    {
        var args = new List<string> { "run", AppRunner.TestPackage("lifecycle"), option };
        // An empty value means the option goes last with nothing after it, as with "--bogus";
        // adding the empty string would pass an extra argument.
        if (value.Length > 0)
        {
            args.Add(value);
        }

        var (code, output) = _app.Run(args.ToArray());
        Assert.NotEqual(0, code);
        Assert.Contains(option, output);
    }

    [Theory]
    [InlineData(null, "cannot be read")]
    [InlineData("{ \"appName\": ", "AppSetting")]
    public void AGameWithoutAReadableSettingsRecordStopsWithTheReason(string? settings, string mention)
    {
        // No scenes of its own: the game boots through the shipped scenes, which need the settings record.
        var pkg = Path.Combine(_app.Work, "nosettings");
        Directory.CreateDirectory(Path.Combine(pkg, "Resources"));
        Directory.CreateDirectory(Path.Combine(pkg, "Scenes"));
        // Null leaves the Resources folder without the file, the "cannot be read" case; the other
        // case writes JSON that breaks off after its colon.
        if (settings != null)
        {
            File.WriteAllText(Path.Combine(pkg, "Resources", "AppSetting.json"), settings);
        }

        var (code, output) = _app.RunHeadless(pkg, 5);
        Assert.Equal(4, code);
        Assert.Contains("the app cannot start", output);
        Assert.Contains(mention, output);

        // The hot-update guide gives the same code.
        var guide = File.ReadAllText(Path.Combine(AppRunner.RepoRoot, "docs", "hot-update.md")).Replace("\n", " ", StringComparison.Ordinal);
        // Newlines became spaces above, so the sentence is found even where the guide wraps it;
        // with code 4 the text sought is "exits with code 4 and".
        Assert.Contains($"exits with code {code} and", guide);
    }

    [Fact]
    public void BrokenSceneIsReportedWithItsFileAndTheAppDoesNotCrash()
    {
        var pkg = Path.Combine(_app.Work, "broken");
        Directory.CreateDirectory(Path.Combine(pkg, "Scenes"));
        // The scene parses as JSON, but its one object asks for a component type "Missing"; the
        // report must name the file, the object and the type.
        File.WriteAllText(Path.Combine(pkg, "Scenes", "logo.scene.json"), """{ "objects": [ { "name": "X", "components": [ { "type": "Missing" } ] } ] }""");
        var (code, output) = _app.RunHeadless(pkg, 1);
        Assert.Equal(2, code);
        Assert.Contains("logo.scene.json", output);
        Assert.Contains("'X'", output);
        Assert.Contains("Missing", output);
    }
}

public class PreferencesAcrossRunsTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void PreferencesWrittenByOneProcessAreReadByTheNext()
    {
        // The three runs share one runner and so one data folder, which is what lets the launch
        // count climb: run 2 must print "launch 2".
        for (int run = 1; run <= 3; run++)
        {
            var (code, output) = _app.RunHeadless(AppRunner.TestPackage("prefs"), 20000);
            Assert.True(code == 0, output);
            Assert.Contains($"[Prefs] launch {run} 第{run}次", output);
            // The first run has no earlier run whose deletion it could see.
            if (run > 1)
            {
                // A key deleted in one run stays deleted in the next.
                Assert.Contains("[Prefs] gone false", output);
            }
        }

        Assert.True(File.Exists(Path.Combine(_app.DataFolder, "prefs.json")));
    }
}

public class BootRunTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void TheAppBootsAGameThroughTheShippedScenesInOrder()
    {
        var (code, output) = _app.RunHeadless(AppRunner.TestPackage("boot"), 20000);
        Assert.True(code == 0, output);
        var lines = _app.LogLines().ToList();
        var expected = new[]
        {
            "[VeskSDKManager] OnSDKInitFinish",
            "[GameManager] OnInitSDKEnd",
            "[UpdateManager] OnExtractResource",
            "[UpdateManager] OnUpdateResource Not Update",
            "[UpdateManager] OnResourceInited",
            "[AssetBundleManager] Initialize StreamingAssets",
            "[BootTest] Main called",
            "Application.Quit",
        };
        // Starts before the first line, so the first search begins at index 0.
        int at = -1;
        foreach (var step in expected)
        {
            // Searches only after the previous match, so other lines may stand between steps. A
            // miss gives -1, which is never greater than the last index, not even at the start.
            int next = lines.FindIndex(at + 1, l => l.Contains(step, StringComparison.Ordinal));
            Assert.True(next > at, $"'{step}' missing or out of order in:\n{string.Join("\n", lines)}");
            at = next;
        }
    }
}
