/*
 * Checks in a real window that a resource update published to a local server reaches an app
 * already installed. The constructor copies the sample into the work folder, and InitializeAsync
 * starts the server, builds the installed package and publishes it as the first version.
 * PublishRedBoard then changes the copied source and publishes a second version without touching
 * the installed package. RunWindow starts the installed app and saves a screenshot, whose pixels
 * tell whether the old picture, the new one or the loading screen is showing.
 */
using System.Text.Json.Nodes;
using Rookery.Tools.Build;
using Rookery.Tools.Publish;
using Rookery.Tools.Serve;

namespace Rookery.App.Tests;

/// <summary>The sample, built, published to a real dev server on loopback, changed and hot-updated, seen in a real window.</summary>
public sealed class HotUpdateWindowTests : IAsyncLifetime
{
    private readonly AppRunner _app = new();
    private readonly DevServer _server;
    private readonly string _source;
    private readonly string _installed;
    private readonly string _serverRoot;

    /// <summary>
    /// Does the synchronous preparation; xUnit calls InitializeAsync after it and before the test.
    /// The sample is copied because PublishRedBoard edits it.
    /// </summary>
    public HotUpdateWindowTests()
    {
        _source = Path.Combine(_app.Work, "source");
        CopyTree(Path.Combine(AppRunner.RepoRoot, "samples", "autochess"), _source);
        _installed = Path.Combine(_app.Work, "installed");
        _serverRoot = Path.Combine(_app.Work, "server");
        Directory.CreateDirectory(_serverRoot);
        _server = new DevServer(_serverRoot);

        // The sample's first-run tutorial dims the screen; these runs look at the lobby itself.
        Directory.CreateDirectory(_app.DataFolder);
        File.WriteAllText(Path.Combine(_app.DataFolder, "prefs.json"), """{ "tutorial_done": 1 }""");
    }

    public async Task InitializeAsync()
    {
        // The server starts first because its BaseUrl is needed for the installed package's
        // settings. Publishing comes last, once the package has been built and pointed at the
        // server.
        await _server.StartAsync(0);
        PackageBuilder.Build(_source, _installed);
        LocalServerSettings.PointAt(_installed, _server.BaseUrl);
        Assert.Equal(0, PublishCommand.Run(new[] { _installed, "--out", _serverRoot, PublishCommand.ALLOW_DEV_KEY }));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _app.Dispose();
    }

    // Publishes a second resource version whose board texture (the lobby's emblem) is solid red; the installed app keeps version 1.
    private void PublishRedBoard()
    {
        // The image is 8x8 RGBA: 64 pixels of four bytes make 256 bytes, each pixel an opaque
        // (210, 30, 30), which the red test in Emblem accepts.
        File.WriteAllBytes(Path.Combine(_source, "assets", "art", "board.png"), Rookery.Engine.Platform.Headless.PngImage.Encode(8, 8, Enumerable.Range(0, 64).SelectMany(_ => new byte[] { 210, 30, 30, 255 }).ToArray()));
        var settingsPath = Path.Combine(_source, "settings", "AppSetting.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!;
        // The new number lets the test recognise the update: the app later logs it as
        // remoteResVersion:1.0.0.2.
        settings["resVersion"] = "1.0.0.2";
        File.WriteAllText(settingsPath, settings.ToJsonString());
        // Building into a folder of its own leaves _installed at the first version, so the change
        // can reach the app only through the server.
        var second = Path.Combine(_app.Work, "second");
        PackageBuilder.Build(_source, second);
        LocalServerSettings.PointAt(second, _server.BaseUrl);
        Assert.Equal(0, PublishCommand.Run(new[] { second, "--out", _serverRoot, PublishCommand.ALLOW_DEV_KEY }));
    }

    private (int Code, string Output) RunWindow(string screenshot, int frames) =>
        _app.Run("run", _installed, "--frames", frames.ToString(), "--screenshot", screenshot, "--data", _app.DataFolder, "--log", _app.LogFile, "--consent", "agree");

    // Pixels of the emblem beside the player's name (window 540x960: about x 66..102, y 114..150) that are green / red.
    private static (int Green, int Red) Emblem(string png)
    {
        // The square is 36 by 36, so at most 1296 pixels are counted. No pixel counts twice: red
        // needs g below 80 with r above 150, while green needs g above r.
        var image = PngPixels.Read(png);
        int green = 0, red = 0;
        for (int y = 114; y < 150; y++)
        {
            for (int x = 66; x < 102; x++)
            {
                var (r, g, b) = image.Rgb(x, y);
                green += g > r + 15 && g > b + 30 ? 1 : 0;
                red += r > 150 && g < 80 && b < 80 ? 1 : 0;
            }
        }

        return (green, red);
    }

    [Fact]
    public void ANewTextureReachesTheLobbyThroughTheHotUpdate()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        var before = Path.Combine(_app.Work, "before.png");
        var (code, output) = RunWindow(before, 240);
        Assert.True(code == 0 && output.Contains("[Sample] lobby shown"), output);
        var (green0, red0) = Emblem(before);
        // Establishes the starting state; without it, a red emblem after the update would prove
        // nothing.
        Assert.True(green0 > 200 && red0 == 0, $"the first emblem is a green and cream board, got {green0} green and {red0} red pixels");

        // Published between the two runs, which share the data folder and the installed package.
        PublishRedBoard();
        var after = Path.Combine(_app.Work, "after.png");
        (code, output) = RunWindow(after, 300);
        Assert.True(code == 0 && output.Contains("[Sample] lobby shown"), output);
        Assert.Contains("remoteResVersion:1.0.0.2", output);
        Assert.True(File.Exists(Path.Combine(_app.DataFolder, "autochess", "art")), "the changed bundle is saved in the data folder under its plain name");
        var (green, red) = Emblem(after);
        // 1000 of 1296 pixels leaves room for edges and blending, but a single green pixel from
        // the old board fails the test.
        Assert.True(red > 1000 && green == 0, $"the emblem should be red after the update, got {green} green and {red} red pixels");
    }

    [Fact]
    public void TheLoadingScreenShowsTheDownloadAndTheRetryPopup()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        var (code, output) = RunWindow(Path.Combine(_app.Work, "first.png"), 200);
        Assert.True(code == 0, output);
        // Lists the art files before the second version is published. Except then leaves only the
        // new one, and Single fails unless there is exactly one.
        var published = Directory.GetFiles(_serverRoot, "art-*", SearchOption.AllDirectories);
        PublishRedBoard();
        var art = Directory.GetFiles(_serverRoot, "art-*", SearchOption.AllDirectories).Except(published).Single();
        // The path is made relative to the server root, with forward slashes and a leading one, to
        // match a request path. It must be set before the next run asks for the file.
        _server.FailPath("/" + Path.GetRelativePath(_serverRoot, art).Replace('\\', '/'));

        var shot = Path.Combine(Environment.GetEnvironmentVariable("ROOKERY_SHOTS") ?? _app.Work, "loading.png");
        (code, output) = RunWindow(shot, 240);
        Assert.True(code == 0, output);
        // The message may appear in the console output or in the log file, so both are searched.
        Assert.Contains("更新失败，是否重试", output + File.ReadAllText(_app.LogFile));
        var png = PngPixels.Read(shot);

        // The loading screen is up (not the lobby): one changed file, so the bar reads 1 as its request
        // starts and stays full behind the retry popup.
        var row = (int)(png.Height - 190 * 0.72);
        // Counts the yellow pixels along one row. For a 540x960 window the row is 823, from 960 -
        // 136.8 cut to a whole number, and more than 378 pixels must be lit.
        int filled = Enumerable.Range(0, png.Width).Count(x => png.Rgb(x, row) is var (r, g, b) && r > 200 && g > 150 && b < 120);
        Assert.True(filled > png.Width * 0.7, $"expected the full bar, {filled} px lit");
        Assert.DoesNotContain("[Sample] lobby shown", output);
    }

    /// <summary>
    /// Creates folders only as files need them, so empty ones are not copied. File.Copy throws if a
    /// target already exists, so the destination must be fresh.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
