using System.Diagnostics;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Platform.Scripted;
using Rookery.Engine.Raylib;
using Rookery.Engine.Scenes;
using Rookery.Engine.UI.Events;
using Rookery.Runtime.Core;
using Rookery.Runtime.Diag;
using Rookery.Runtime.Sdk;
using Rookery.Sdk;

namespace Rookery.App.Hosting;

/// <summary>Runs a package: opens the backend, loads the first scene and drives the frame loop.</summary>
public sealed class GameHost
{
    /// <summary>Scenes tried first, in order: the logo scene, then the start scene.</summary>
    public static readonly string[] FirstScenes = { "logo", "start" };

    private readonly RunOptions _options;
    private readonly string _package;

    /// <summary>Makes a host for an installed package folder.</summary>
    public GameHost(string packageFolder, RunOptions options)
    {
        _package = Path.GetFullPath(packageFolder);
        _options = options;
    }

    /// <summary>Called after every frame, outside the frame's work (a source run rebuilds and restarts from here).</summary>
    public Action? BetweenFrames { get; init; }

    /// <summary>Runs until the window closes, the game quits or the frame count is reached; returns the exit code.</summary>
    public int Run()
    {
        StartupJitProfile.Start(PackageLocator.NameOf(_package));
        var dataFolder = _options.DataFolder ?? PackageLocator.DefaultDataFolder(PackageLocator.NameOf(_package));
        Application.Configure(_package, dataFolder);
        Preferences.Reload();
        Log.Info($"[Rookery] package {_package}");
        Log.Info($"[Rookery] data folder {Application.PersistentDataPath}");

        IReadOnlyList<InputStep>? inputSteps = null;
        if (_options.InputScript != null)
        {
            try
            {
                inputSteps = InputScript.Load(_options.InputScript);
            }
            catch (InputScriptException e)
            {
                Log.Error("[Input] " + e.Message);
                return 2;
            }
        }

        IBackend window = _options.Headless ? new HeadlessBackend() : new RaylibBackend();
        using IBackend backend = inputSteps == null ? window : new InputReplacingBackend(
            window,
            new ScriptedInput(window.Input, inputSteps, new CanvasInputTargets(), static () => World.Current.Clock.UnscaledTime, static () => World.Current.Quit()));
        try
        {
            var title = "Rookery — " + PackageLocator.NameOf(_package);
            backend.Open(_options.WindowSize is { } size
                ? new WindowOptions(Title: title, Width: size.Width, Height: size.Height)
                : new WindowOptions(Title: title));
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or PlatformNotSupportedException)
        {
            Log.Error($"[Rookery] the window could not open ({e.Message}); is DISPLAY set? --headless runs without one");
            return 3;
        }

        InstallPublisherSdk(backend.IsHeadless);
        using var world = new World(backend);
        world.Scenes.Folders.Add(Path.Combine(_package, "Scenes"));
        DefaultScenes.Register(world.Scenes);
        if (_options.SourceFolder != null)
        {
            DevelopmentRun.Start(_options.SourceFolder);
            world.Scenes.ShowFile = DevelopmentRun.ShowPath;
        }

        try
        {
            return RunWorld(world, backend);
        }
        finally
        {
            DevelopmentRun.Stop();
        }
    }

    private int RunWorld(World world, IBackend backend)
    {
        if (!CheckSettings(world))
        {
            return Stopped(world, backend, 4);
        }

        if (!DevelopmentRun.IsActive && File.Exists(AppSetting.PackedResourcePath) && AppSetting.TryLoad(out _) && AppSetting.IsTest)
        {
            DevelopmentRun.Start(null);
        }

        var first = FirstScenes.FirstOrDefault(world.Scenes.Exists);
        if (first == null)
        {
            Log.Error($"[Rookery] the package has no scene to start with (looked for {string.Join(", ", FirstScenes.Select(s => s + ".scene.json"))} in {Path.Combine(_package, "Scenes")})");
            return 2;
        }

        if (!world.Scenes.LoadNow(first))
        {
            return Stopped(world, backend, 2);
        }

        Loop(world, backend);
        Preferences.Save();
        return 0;
    }

    // The game cannot start. A development run in a window keeps the window, with the error on screen, until it is closed.
    private int Stopped(World world, IBackend backend, int exitCode)
    {
        if (DevelopmentRun.IsActive && !backend.IsHeadless)
        {
            Loop(world, backend);
        }

        return exitCode;
    }

    // The local publisher SDK stands behind the facade's adapter, as the phone's SDK would.
    private void InstallPublisherSdk(bool headless)
    {
        SDKManager.AdapterFactory = static () =>
        {
            if (File.Exists(VeskSDKSettings.PackageFile))
            {
                return new VeskSDKManager();
            }

            // No settings for the publisher's SDK at all: a game without it, not a broken one.
            Log.Info($"[SDKManager] the package has no Resources/{VeskSDKSettings.FILE_NAME}: the game runs without the publisher SDK");
            return null;
        };
        if (_options.Consent != null)
        {
            LocalSdkOptions.ConsentAnswer = _options.Consent == "agree" ? ConsentAnswer.Agree : ConsentAnswer.Decline;
        }
        else if (headless)
        {
            LocalSdkOptions.UnansweredConsentHint = "a headless run shows no dialog: answer it with --consent agree or --consent decline";
        }
    }

    // A game that boots through the runtime (its own settings, or the shipped scenes) cannot go on without
    // its settings record: stop with the reason instead of hanging on the loading screen.
    private bool CheckSettings(World world)
    {
        var usesRuntimeBoot = File.Exists(AppSetting.PackedResourcePath) || FirstScenes.All(name => world.Scenes.FindFile(name) == null);
        if (!usesRuntimeBoot)
        {
            return true;
        }

        AppSetting.Reset();
        if (AppSetting.TryLoad(out var error))
        {
            return true;
        }

        Log.Error("[Rookery] the app cannot start: " + error);
        return false;
    }

    private void Loop(World world, IBackend backend)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool foreground = backend.IsForeground;
        int frames = 0;
        while (!world.QuitRequested && !backend.CloseRequested)
        {
            // Ctrl+C or SIGTERM: the game ends as if its window had been closed.
            if (ShutdownSignals.Requested)
            {
                Log.Info($"[Rookery] {ShutdownSignals.SignalName}: quitting");
                break;
            }

            double now = clock.Elapsed.TotalSeconds;
            float delta = _options.FixedDelta ?? (float)Math.Max(0, now - last);
            last = now;

            backend.BeginFrame();
            world.Step(delta);
            backend.EndFrame();
            Preferences.Save();
            BetweenFrames?.Invoke();
            frames++;
            if (frames == 1)
            {
                Log.Info("[Rookery] first frame");
                StartupJitProfile.Finish();
            }

            if (backend.IsForeground != foreground)
            {
                foreground = backend.IsForeground;
                world.SetApplicationPause(!foreground);
            }

            if (_options.Frames > 0 && frames >= _options.Frames)
            {
                break;
            }

            if (_options.FixedDelta == null)
            {
                Pace(clock, now);
            }
        }

        if (_options.Screenshot != null)
        {
            if (backend.SaveScreenshot(_options.Screenshot))
            {
                Log.Info($"[Rookery] screenshot saved to {_options.Screenshot}");
            }
            else
            {
                Log.Warning($"[Rookery] no screenshot: the {backend.Name} backend has no pixels");
            }
        }

        Log.Info($"[Rookery] stopped after {frames} frames");
    }

    private static void Pace(Stopwatch clock, double frameStart)
    {
        int fps = Application.TargetFrameRate;
        if (fps <= 0)
        {
            return;
        }

        double wait = frameStart + 1.0 / fps - clock.Elapsed.TotalSeconds;
        if (wait > 0.001)
        {
            // The frame loop is the one place that sleeps: it waits out the rest of the frame's budget.
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
