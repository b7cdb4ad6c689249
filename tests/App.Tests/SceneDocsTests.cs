/*
 * Holds docs/scenes.md to the program by treating the page as test input. One test regenerates the
 * component list and compares it with the page. The others extract the page's labelled JSON blocks
 * into a small game through WritePageGame, then run it headless, run it for a screenshot, or break
 * it and build it. The two generated patterns decide what is taken from the page, so the form of
 * its code fences and of its quoted build lines matters to these tests.
 */
using System.Text.RegularExpressions;
using Rookery.Tools.Build;

namespace Rookery.App.Tests;

/// <summary>docs/scenes.md stays true: its component list is the registry's, and the files it shows build and boot.</summary>
public partial class SceneDocsTests : IDisposable
{
    /// <summary>
    /// Read once and shared by the tests, which never write to the page; they work on copies under
    /// the runner's work folder.
    /// </summary>
    private static readonly string Page = File.ReadAllText(Path.Combine(AppRunner.RepoRoot, "docs", "scenes.md"));

    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void TheComponentListIsTheRegistrysOwn()
    {
        // Update returns the page's text with the list brought up to date, so an unchanged result
        // means the list is current.
        Assert.True(SceneFormatReference.Update(Page) == Page, "docs/scenes.md is out of date: run ./rookery scene-docs");
        Assert.Contains("### `LogoPanel`", Page);
        Assert.Contains("| `m_LogoShowTime` | number |", Page);
    }

    /// <summary>The page's files (a prefab, a logo and a start scene) with an app name and a Main that reports what it finds.</summary>
    private string WritePageGame()
    {
        // The folder is called "hello" because the page's quoted build messages use that name for
        // the source.
        var source = Path.Combine(_app.Work, "hello");
        foreach (Match block in FileBlock().Matches(Page))
        {
            // Group 1 is the path after "file=" and group 2 the block's body, so the page itself
            // decides where its files land.
            var path = Path.Combine(source, block.Groups[1].Value);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, block.Groups[2].Value);
        }

        Directory.CreateDirectory(Path.Combine(source, "settings"));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        File.WriteAllText(Path.Combine(source, "settings", "AppSetting.json"), """{"appName": "Hello"}""");
        // Main checks the start scene's title, then loads the Settings prefab from the "ui" bundle
        // and places it under the canvas to read its controls. Its Quit call ends the run, as the
        // headless test sets no frame limit.
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), """
            function Main()
                local title = Engine.SceneObject.Find("UICanvas/StartPanel/Title"):GetComponent("RichText")
                local gm = Engine.SceneObject.Find("GameManager"):GetComponent("GameManager")
                local template = gm.ResourceManager:LoadPrefab("ui", { "Settings" })[1]
                local panel = Engine.Assets.ObjectInstantiator.Instantiate(template, Engine.SceneObject.Find("UICanvas"))
                print("[Docs] start title " .. title.Content)
                print("[Docs] music " .. tostring(panel:FindChild("Music"):GetComponent("Toggle").IsOn)
                    .. ", volume " .. string.format("%.2f", panel:FindChild("Volume"):GetComponent("Slider").Value))
                Engine.Application.Quit()
            end
            """);
        return source;
    }

    [Fact]
    public void ThePagesPrefabLogoAndStartSceneBuildAndBootTheGame()
    {
        var source = WritePageGame();
        // A block whose fence no longer fits the pattern would simply not be written; the count
        // makes that visible.
        Assert.Equal(3, FileBlock().Matches(Page).Count);

        // Real-time frames, no frame limit: Main quits once it has looked (bundle loads finish on the wall clock).
        var (code, output) = _app.Run("run", source, "--headless", "--data", _app.DataFolder, "--log", _app.LogFile);

        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        Assert.Contains("[Docs] start title <b>Hello</b>", lines);
        Assert.Contains("[Docs] music true, volume 0.80", lines);
        // Leaving off the first letter catches both "Error" and "error".
        Assert.DoesNotContain(lines, l => l.Contains("rror", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePagesLogoIsTheOneOnScreen()
    {
        var source = WritePageGame();
        var shot = Path.Combine(_app.Work, "logo.png");

        // This run is not headless, since it needs a picture. Ten frames of 0.02 seconds stop it
        // 0.2 seconds of game time in.
        var (code, output) = _app.Run("run", source, "--frames", "10", "--fixed-dt", "0.02", "--size", "375x667", "--data", _app.DataFolder, "--screenshot", shot);

        Assert.True(code == 0, output);
        // The page's light background (#F4EFE6), not the runtime's dark one, fills the corners.
        var png = PngPixels.Read(shot);
        // Samples five pixels in from two opposite corners, taking the far one from the picture's
        // own size.
        Assert.Equal((0xF4, 0xEF, 0xE6), png.Rgb(5, 5));
        Assert.Equal((0xF4, 0xEF, 0xE6), png.Rgb(png.Width - 5, png.Height - 5));
    }

    [Fact]
    public void TheBuildErrorsThePageQuotesAreTheBuildsOwnWords()
    {
        var source = WritePageGame();
        var start = Path.Combine(source, "scenes", "start.scene.json");
        // Plants two misspellings, a component type and a field name. Replace changes nothing when
        // its text is absent, so rewording these parts of the page's start scene means updating
        // the strings here too.
        File.WriteAllText(start, File.ReadAllText(start)
            .Replace("\"type\": \"StartView\"", "\"type\": \"StartVeiw\"", StringComparison.Ordinal)
            .Replace("\"FontSize\": 96, \"Color\"", "\"FontSize\": 96, \"Colour\"", StringComparison.Ordinal));

        var (code, output) = _app.Run("build", source, "--out", Path.Combine(_app.Work, "pkg"));

        Assert.Equal(1, code);
        // The captured group leaves out the "[Build] " prefix, which is put back when the line is
        // looked up in the output.
        var quoted = QuotedBuildLines().Matches(Page).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(3, quoted.Count);
        foreach (var line in quoted)
        {
            // The page writes the source as "hello", as typed from the folder above it.
            Assert.Contains("[Build] " + line.Replace("hello", source, StringComparison.Ordinal), output);
        }
    }

    /// <summary>
    /// Singleline lets the body span lines, and the lazy match ends it at the first closing fence,
    /// so neighbouring blocks stay separate.
    /// </summary>
    [GeneratedRegex("```json file=([^\\n]+)\\n(.*?)\\n```", RegexOptions.Singleline)]
    private static partial Regex FileBlock();

    /// <summary>
    /// Multiline makes the anchors work per line, so only lines that begin with "[Build] " count as
    /// quotes.
    /// </summary>
    [GeneratedRegex("^\\[Build\\] (.*)$", RegexOptions.Multiline)]
    private static partial Regex QuotedBuildLines();
}
