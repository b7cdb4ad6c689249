/*
 * Writes a small game to disk, runs the real app on it through AppRunner and checks the exit code
 * and the error texts. One test builds a good game and then a broken one into the same package
 * folder, the other runs broken source directly. WriteGame writes to the same source folder on
 * each call, so a second call replaces the first game.
 */
namespace Rookery.App.Tests;

/// <summary>What a developer sees when the game source has mistakes: the build verb and a source run stop before anything runs.</summary>
public class CheckedBuildTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The default script prints a line when Main runs, which lets a test prove that no script was
    /// started.
    /// </summary>
    private string WriteGame(string scene, string main = "function Main() print('[Checked] Main') end")
    {
        var source = Path.Combine(_app.Work, "checked");
        Directory.CreateDirectory(Path.Combine(source, "settings"));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        Directory.CreateDirectory(Path.Combine(source, "scenes"));
        File.WriteAllText(Path.Combine(source, "settings", "AppSetting.json"), """{"appName": "Checked"}""");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), main);
        File.WriteAllText(Path.Combine(source, "scenes", "logo.scene.json"), scene);
        return source;
    }

    [Fact]
    public void The_build_verb_lists_each_error_and_exits_1_keeping_the_old_package()
    {
        var package = Path.Combine(_app.Work, "pkg");
        var good = WriteGame("""{"objects": [{"name": "Logo", "components": [{"type": "Image", "settings": {"Color": "#FFFFFFFF"}}]}]}""");
        Assert.Equal(0, _app.Run("build", good, "--out", package).ExitCode);
        // The file list of the good package is kept as text, to be compared after the failed
        // build.
        var before = File.ReadAllText(Path.Combine(package, "StreamingAssets", "files.txt"));

        var bad = WriteGame(
            """{"objects": [{"name": "Logo", "components": [{"type": "Imaeg"}, {"type": "Image", "settings": {"Colour": "#FFFFFFFF"}}]}]}""",
            "function Main()\n  print('[Checked] Main'\nend\n");
        var (code, output) = _app.Run("build", bad, "--out", package);

        Assert.Equal(1, code);
        var scene = Path.Combine(bad, "scenes", "logo.scene.json");
        Assert.Contains($"[Build] {scene}: object 'Logo', field 'type': component type 'Imaeg' does not exist (did you mean 'Image'?)", output);
        Assert.Contains($"[Build] {scene}: object 'Logo', component 'Image', field 'Colour': no settable field or property 'Colour' on Image (did you mean 'Color'?)", output);
        Assert.Contains($"[Build] {Path.Combine(bad, "lua", "Main.lua")}:3: ')' expected (to close '(' at line 2) near 'end'", output);
        Assert.Contains($"[Build] {bad} could not be built: 3 errors", output);
        Assert.Equal(before, File.ReadAllText(Path.Combine(package, "StreamingAssets", "files.txt")));
        // The pattern pkg* would also match a sibling such as pkg.tmp, so a failed build may not
        // leave a half-written folder next to the package.
        Assert.Equal(["pkg"], Directory.GetDirectories(_app.Work, "pkg*").Select(Path.GetFileName));
    }

    [Fact]
    public void A_source_run_with_a_misspelt_field_stops_at_the_build_and_runs_no_script()
    {
        var bad = WriteGame("""{"objects": [{"name": "Logo", "components": [{"type": "Image", "settings": {"RaycastTarget": "no"}}]}]}""");
        var (code, output) = _app.RunHeadless(bad, 5);

        // A run that stops at the build exits with 2, whereas the build verb exits with 1.
        Assert.Equal(2, code);
        Assert.Contains("object 'Logo', component 'Image', field 'RaycastTarget': expected true or false, found the text \"no\"", output);
        Assert.DoesNotContain("[Checked] Main", output);
    }
}
