using System.Diagnostics;

namespace Rookery.App.Tests;

/// <summary>
/// Real X input into the real window (xdotool under Xvfb): presses and releases quicker than a frame still count,
/// and keys typed while a text field has focus belong to the field.
/// </summary>
public class WindowInputTests : IDisposable
{
    private readonly AppRunner _app = new();
    private Process? _game;

    public void Dispose()
    {
        if (_game is { HasExited: false })
        {
            _game.Kill(entireProcessTree: true);
            _game.WaitForExit(10_000);
        }

        _game?.Dispose();
        _app.Dispose();
    }

    [Fact]
    public void QuickClicksAndKeyTapsFromTheXServerEachCountOnce()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        StartGame(AppRunner.TestPackage("ui-showcase"));
        WaitFor("[Rookery] first frame");
        var window = XDoTool.WaitForWindow(_game.Id);

        // The window is 540×960 showing the 750×1334 design: the count button's centre is (195, 247) of the design.
        // Moved and pressed at once, as a tap does: the click lands where the pointer went, not where the
        // window last saw it.
        XDoTool.Run("mousemove", "--window", window, "140", "178");
        XDoTool.Run("click", "1");
        WaitFor("[Showcase] clicks: 1");
        XDoTool.Run("click", "--repeat", "2", "--delay", "150", "1");
        WaitFor("[Showcase] clicks: 3");

        // The field at (375, 517) of the design: typed text, then Return tapped press-release at once.
        XDoTool.Run("mousemove", "--window", window, "270", "372");
        XDoTool.Run("click", "1");
        XDoTool.Run("type", "--delay", "60", "Ada");
        XDoTool.Run("key", "Return");
        WaitFor("[Showcase] input: Ada");

        Thread.Sleep(300); // nothing more may arrive: each click counted exactly once
        var reports = Lines().Where(l => l.StartsWith("[Showcase] clicks", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "[Showcase] clicks: 1", "[Showcase] clicks: 2", "[Showcase] clicks: 3" }, reports);
        Assert.DoesNotContain(Lines(), l => l.Contains("come from the held state only", StringComparison.Ordinal));
    }

    [Fact]
    public void QuickClicksOnThePrivacyConsentDialogAgreeAndTheBootGoesOn()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        StartGame(AppRunner.TestPackage("boot"));
        WaitFor("[BrinSDK] showing the privacy consent dialog");
        var window = XDoTool.WaitForWindow(_game!.Id);

        // The dialog's sheet is centred on the 750×1334 design, shown at 0.72 in the 540×960 window: 同意 at
        // (525, 997) of the design, then the permission page's 确定 at (375, 997). Each is moved to and clicked
        // in one xdotool call, press and release well inside one frame.
        XDoTool.Run("mousemove", "--window", window, "378", "718", "click", "1");
        WaitFor("onUserAgree");
        XDoTool.Run("mousemove", "--window", window, "270", "718", "click", "1");
        WaitFor("[BootTest] Main called");
        Assert.True(_game.WaitForExit(30_000), "the boot test game did not quit after Main");
        Assert.Single(Lines(), l => l == "onUserAgree");
        Assert.Contains("[GameManager] OnInitSDKEnd", Lines());
    }

    [Fact]
    public void SpacesTypedIntoAFocusedFieldAreTextAndTheSpaceBarRestartsOnceTheFieldLetsGo()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        StartGame(WriteTextFieldGame());
        WaitFor("[Field] Main 1");
        var window = XDoTool.WaitForWindow(_game!.Id);
        XDoTool.Run("windowfocus", "--sync", window);

        // Typed characters and a tapped space bar, from the X server, all go to the focused field.
        XDoTool.Run("type", "--delay", "60", "a b");
        XDoTool.Run("key", "space");
        WaitFor("[Field] typed 'a b '");
        Thread.Sleep(500);
        Assert.DoesNotContain("RestartGame", Lines());

        // Escape ends editing; the next space restarts the game, and the old state's listeners are not called.
        XDoTool.Run("key", "Escape");
        WaitFor("[Field] end edit 'a b '");
        XDoTool.Run("key", "space");
        WaitFor("[Field] Main 2");
        Assert.True(_game.WaitForExit(30_000), "the game did not quit after the restart");
        Assert.Equal(0, _game.ExitCode);
        Assert.Single(Lines(), l => l == "RestartGame");
        Assert.Single(Lines(), l => l.StartsWith("[Field] end edit", StringComparison.Ordinal));
        Assert.DoesNotContain(Lines(), l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("disposed", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void AClickOnAnImageLoadedInTheBackgroundHitsItAndAClickBesideItDoesNot()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        var source = WriteBundleClickGame();
        StartGame(source);
        WaitFor("[BundleClick] shown");
        var window = XDoTool.WaitForWindow(_game!.Id);

        // 540×960 shows the 750×1334 design at 0.72: the 240-unit disc at the design's centre spans (184..356, 394..566).
        XDoTool.Run("mousemove", "--window", window, "270", "700");
        XDoTool.Run("click", "1");
        XDoTool.Run("mousemove", "--window", window, "300", "450");
        XDoTool.Run("click", "1");
        WaitFor("[BundleClick] clicked at");
        Thread.Sleep(300);
        var clicks = Lines().Where(l => l.StartsWith("[BundleClick] clicked", StringComparison.Ordinal)).ToArray();
        Assert.Single(clicks);
        Assert.Contains("[BundleClick] shown: 3 assets, Target, texture disc 64x64, sprite disc 64x64", Lines());
    }

    // A game whose one image, its texture and sprite are loaded by an asynchronous request for the whole bundle:
    // the texture's pixels are decoded on the load worker, the device texture is made from them on first use.
    private string WriteBundleClickGame()
    {
        var source = Path.Combine(_app.Work, "bundle-click");
        Directory.CreateDirectory(Path.Combine(source, "settings"));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        var bundle = Path.Combine(source, "assets", "clicks");
        Directory.CreateDirectory(bundle);
        File.WriteAllText(Path.Combine(source, "settings", "AppSetting.json"), """{"appName": "BundleClick"}""");
        File.WriteAllBytes(Path.Combine(bundle, "disc.png"), DiscPng(64));
        File.WriteAllText(Path.Combine(bundle, "Target.prefab.json"), """
            { "objects": [ { "name": "Target", "layer": "UI", "components": [
                { "type": "RectTransform", "settings": { "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "AnchoredPosition": [0, 0], "SizeDelta": [240, 240] } },
                { "type": "Image", "settings": { "Sprite": { "asset": "disc" }, "RaycastTarget": true } },
                { "type": "Button" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), """
            Game = {}
            function Main()
                local gm = Engine.SceneObject.Find("GameManager"):GetComponent("GameManager")
                local canvas = Engine.SceneObject.Find("UICanvas")
                gm.ResourceManager:LoadPrefabAsync("clicks", nil, function(objects, param)
                    -- Every asset, in the bundle's order (by name, then kind): the template, the texture, its sprite.
                    local template, texture, sprite = objects[1], objects[2], objects[3]
                    local target = Engine.Assets.ObjectInstantiator.Instantiate(template, canvas)
                    target:GetComponent("Button").OnClick:AddListener(function()
                        print("[BundleClick] clicked at frame " .. tostring(Engine.Time.FrameCount))
                    end)
                    print("[BundleClick] shown: " .. tostring(#objects) .. " assets, " .. template.Name .. ", texture " .. texture.Name .. " " ..
                        texture.Width .. "x" .. texture.Height .. ", sprite " .. sprite.Name .. " " .. tostring(sprite.Size.x) .. "x" .. tostring(sprite.Size.y))
                end, "")
            end
            """);
        return source;
    }

    // A game whose first boot focuses a text field and whose second, after the space bar's restart, quits.
    private string WriteTextFieldGame()
    {
        var source = Path.Combine(_app.Work, "text-field");
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        Directory.CreateDirectory(Path.Combine(source, "settings"));
        File.WriteAllText(Path.Combine(source, "settings", "AppSetting.json"), """{"appName": "TextField"}""");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), """
            Game = {}
            function Main()
                local boots = Engine.PlayerPrefs.GetInt("boots", 0) + 1
                Engine.PlayerPrefs.SetInt("boots", boots)
                print("[Field] Main " .. boots)
                if boots > 1 then
                    Engine.Application.Quit()
                    return
                end
                local field = Engine.SceneObject.New("NameField"):AddComponent("InputField")
                field.OnValueChanged:AddListener(function(t) print("[Field] typed '" .. t .. "'") end)
                field.OnEndEdit:AddListener(function(t) print("[Field] end edit '" .. t .. "'") end)
                field:ActivateInputField()
            end
            """);
        return source;
    }

    // An opaque disc on a transparent square.
    private static byte[] DiscPng(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - (size / 2f), dy = y + 0.5f - (size / 2f);
                bool inside = (dx * dx) + (dy * dy) <= size * size / 4f;
                int i = ((y * size) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = inside ? ((byte)240, (byte)160, (byte)40, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
            }
        }

        return Rookery.Engine.Platform.Headless.PngImage.Encode(size, size, rgba);
    }

    private void StartGame(string package)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "rookery-app.dll"), "run", package, "--data", _app.DataFolder, "--log", _app.LogFile, "--frames", "20000" })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_app.Work, "cache");
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, _) => { };
        _game.ErrorDataReceived += (_, _) => { };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    private string[] Lines()
    {
        try
        {
            using var s = new FileStream(_app.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s);
            return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        }
        catch (FileNotFoundException)
        {
            return Array.Empty<string>();
        }
    }

    private void WaitFor(string line)
    {
        var deadline = Stopwatch.StartNew();
        while (!Lines().Any(l => l.StartsWith(line, StringComparison.Ordinal)))
        {
            Assert.False(_game!.HasExited, $"the game ended before '{line}':\n" + string.Join("\n", Lines()));
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), $"no '{line}' within a minute:\n" + string.Join("\n", Lines()));
            Thread.Sleep(50);
        }
    }
}
