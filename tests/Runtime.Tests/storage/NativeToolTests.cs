/*
 * Exercises the NativeTool helpers: clock, clipboard, vibration and scene layers. Most of them act
 * through the current World and its backend, so a test first creates a World over a suitable
 * backend, or none to check the fallback. World and Layers are shared static state, which Dispose
 * puts back after each case.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform.Headless;
using Rookery.Runtime.Storage;

namespace Rookery.Runtime.Tests.Storage;

public sealed class NativeToolTests : IDisposable
{
    /// <summary>
    /// Some cases never create a World, so HasCurrent is checked first. Layers.Reset drops the
    /// "Board" layer that one test defines.
    /// </summary>
    public void Dispose()
    {
        if (World.HasCurrent)
        {
            World.Current.Dispose();
        }

        Layers.Reset();
    }

    /// <summary>
    /// The time zone is set through TZ in a child process, so this process keeps its own. The child
    /// prints UTC, local and UTC again; local minus the offset must lie between the two, for
    /// example minus 28,800,000 (8 hours) for Shanghai.
    /// </summary>
    [Theory]
    [InlineData("UTC", 0L)]
    [InlineData("Asia/Shanghai", 28_800_000L)]
    [InlineData("Etc/GMT+5", -18_000_000L)] // POSIX names count west as positive: UTC-5
    public void MilliSecondsAreLocalWallClock(string zone, long offset)
    {
        using var child = StorageChild.Start(StorageChild.Millis, new Dictionary<string, string> { ["TZ"] = zone });
        var line = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Assert.True(child.ExitCode == 0, child.StandardError.ReadToEnd());

        var parts = line.Trim().Split(' ').Select(long.Parse).ToArray();
        Assert.InRange(parts[1] - offset, parts[0], parts[2]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PasteReturnsWhatWasCopied(bool withWorld)
    {
        if (withWorld)
        {
            _ = new World(new HeadlessBackend());
        }

        NativeTool.CopyText("邀请码 ROOK-2024 ✓");
        Assert.Equal("邀请码 ROOK-2024 ✓", NativeTool.PasteText());

        NativeTool.CopyText("");
        Assert.Equal("", NativeTool.PasteText());
    }

    [Fact]
    public void CopyGoesToTheBackendClipboard()
    {
        var backend = new HeadlessBackend();
        _ = new World(backend);

        NativeTool.CopyText("shared");

        Assert.Equal("shared", backend.Clipboard.GetText());
    }

    /// <summary>
    /// Milliseconds become seconds: 250 arrives as 0.25, which a float holds exactly, so plain
    /// equality is enough. A time of 0 is logged but never reaches the backend.
    /// </summary>
    [Fact]
    public void ShakeLogsAndShakesAWindowForTheGivenTime()
    {
        var backend = new ShakeRecordingBackend();
        _ = new World(backend);
        using var log = new LogCapture();

        Assert.True(NativeTool.HasVibrator());
        NativeTool.PhoneShake(250);
        NativeTool.PhoneShake(0);

        Assert.Equal([0.25f], backend.Shakes);
        Assert.Equal(["[NativeTool] PhoneShake 250", "[NativeTool] PhoneShake 0"], log.Of(LogType.Log));
    }

    /// <summary>
    /// Having no World and having a headless one must behave alike: no vibrator, yet the call is
    /// still logged.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAWindowThereIsNoVibratorAndShakeOnlyLogs(bool headlessWorld)
    {
        if (headlessWorld)
        {
            _ = new World(new HeadlessBackend());
        }

        using var log = new LogCapture();

        Assert.False(NativeTool.HasVibrator());
        NativeTool.PhoneShake(100);

        Assert.Contains("[NativeTool] PhoneShake 100", log.Of(LogType.Log));
    }

    [Fact]
    public void NoAndroidApiLevelOnTheDesktop()
    {
        Assert.Equal(0, NativeTool.GetAndroidSdkVersion());
    }

    [Theory]
    [InlineData("UI", 5)]
    [InlineData("Board", 9)]
    public void SetLayerCoversTheObjectAndItsActiveDescendants(string name, int number)
    {
        _ = new World(new HeadlessBackend());
        Layers.Define(9, "Board");
        var (root, child, grandchild, hidden, belowHidden) = Tree();

        NativeTool.SetLayer(root, name);

        // Neither hidden nor belowHidden changes: the walk stops at an inactive object, even
        // though belowHidden was never switched off itself.
        Assert.Equal([number, number, number, 0, 0], new[] { root, child, grandchild, hidden, belowHidden }.Select(o => o.Layer));
    }

    [Fact]
    public void SetLayerWithAnUnknownNameWarnsAndChangesNothing()
    {
        _ = new World(new HeadlessBackend());
        var (root, child, _, _, _) = Tree();
        // A value other than the default 0 tells "left alone" apart from "reset".
        root.Layer = 4;
        using var log = new LogCapture();

        NativeTool.SetLayer(root, "NoSuchLayer");

        Assert.Equal(4, root.Layer);
        Assert.Equal(0, child.Layer);
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("NoSuchLayer"));
    }

    private static (SceneObject Root, SceneObject Child, SceneObject Grandchild, SceneObject Hidden, SceneObject BelowHidden) Tree()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        var hidden = new SceneObject("hidden");
        var belowHidden = new SceneObject("belowHidden");
        child.SetParent(root);
        grandchild.SetParent(child);
        hidden.SetParent(root);
        belowHidden.SetParent(hidden);
        hidden.SetActive(false);
        return (root, child, grandchild, hidden, belowHidden);
    }
}
