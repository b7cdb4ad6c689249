using System.Numerics;
using System.Text.Json;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.UI;

namespace Rookery.Sdk.Tests;

/// <summary>A package and a data folder on disk, a headless window and world, the SDK's switches reset, and the log.</summary>
public sealed class SdkFixture : IDisposable
{
    public const float Dt = 0.02f;

    public SdkFixture(string? root = null)
    {
        Root = root ?? Directory.CreateTempSubdirectory("brinsdk").FullName;
        OwnsRoot = root == null;
        Package = Path.Combine(Root, "package");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Path.Combine(Package, "Resources"));
        Application.Configure(Package, Data);
        LocalSdkOptions.Reset();
        Backend = new HeadlessBackend();
        Backend.Open(new WindowOptions(Width: 750, Height: 1334));
        World = new World(Backend);
        Log.SetMainThread();
        Log.MessageReceived += OnLog;
    }

    public string Root { get; }

    public bool OwnsRoot { get; }

    public string Package { get; }

    public string Data { get; }

    public HeadlessBackend Backend { get; }

    public World World { get; }

    public List<(LogType Type, string Text)> Lines { get; } = new();

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public static BrinSdkConfig Config(DateOnly? updated = null) => new BrinSdkConfigBuilder()
        .AppId("QUJDREVGR0g=")
        .AppName("棋局")
        .CompanyName("白鸦互动")
        .PrivacyPolicyDates(updated ?? new DateOnly(2008, 1, 1), new DateOnly(2008, 1, 2))
        .CompanyAddress("浙江省杭州市")
        .Channel("101")
        .LoginMode(BrinLoginMode.Silent)
        .Build();

    /// <summary>Waits for work the SDK does on a worker thread (bounded, so a hang fails the test).</summary>
    public static void Wait(Task task) => Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the SDK's worker did not finish");

    /// <summary>Runs frames, drawing each.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Backend.BeginFrame();
            World.Step(Dt);
            Backend.EndFrame();
        }
    }

    /// <summary>Frames covering <paramref name="seconds"/> of engine time.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Dt));

    /// <summary>Clicks a button through the event system: press in one frame, release in the next.</summary>
    public void Click(Button button)
    {
        var p = Ui.UiKit.WindowCentre((RectTransform)button.SceneObject.Transform);
        Backend.SyntheticInput.MovePointer(p).PressMouse();
        Frames();
        Backend.SyntheticInput.ReleaseMouse();
        Frames();
    }

    public List<JsonElement> EventLines() =>
        File.Exists(BrinEventLog.EventFile)
            ? File.ReadAllLines(BrinEventLog.EventFile).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : new List<JsonElement>();

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        World.Dispose();
        Backend.Dispose();
        LocalSdkOptions.Reset();
        BrinApmAgent.Stop();
        if (OwnsRoot)
        {
            Directory.Delete(Root, true);
        }
    }

    private void OnLog(string message, string stack, LogType type) => Lines.Add((type, message));
}
