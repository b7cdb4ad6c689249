using Rookery.Engine.Platform.Headless;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Logging;
using Rookery.Runtime.Resources;

namespace Rookery.Runtime.Tests.Resources;

/// <summary>
/// A package folder and a data folder with real bundle files and a manifest bundle, a world, a bundle manager on
/// its object, and the log lines of the test.
/// </summary>
public sealed class BundleFixture : IDisposable
{
    public const string AppName = "TestApp";
    public const string Template = """{"objects":[{"name":"Panel","components":[{"type":"SoundSource"}]}]}""";

    private readonly TaskScheduler _previousScheduler = AssetBundle.WorkScheduler;
    private readonly Func<string> _previousAppName = AssetBundleManager.AppNameSource;

    public BundleFixture()
    {
        Root = Directory.CreateTempSubdirectory("abm").FullName;
        Package = Path.Combine(Root, "package");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Path.Combine(Package, "StreamingAssets"));
        Application.Configure(Package, Data);
        AssetBundleManager.AppNameSource = () => AppName;
        World = new World();
        Log.MessageReceived += OnLog;
        Owner = new SceneObject("GameManager");
        Manager = Owner.AddComponent<AssetBundleManager>();
    }

    public string Root { get; }

    public string Package { get; }

    public string Data { get; }

    public string Streaming => Path.Combine(Package, "StreamingAssets");

    public string HotUpdate => Path.Combine(Data, AppName.ToLowerInvariant());

    public World World { get; }

    public SceneObject Owner { get; }

    public AssetBundleManager Manager { get; }

    public List<(LogType Type, string Message)> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    public static byte[] Png(int width, int height) => PngImage.Encode(width, height, new byte[width * height * 4]);

    public static BundleSource Text(string name, string text, AssetKind kind = AssetKind.Text) => new(name, kind, Encoding.UTF8.GetBytes(text));

    /// <summary>A bundle with a texture and sprite "Icon", a template "Panel" and a text "note".</summary>
    public static BundleSource[] Standard(string tag) => new[]
    {
        new BundleSource("Icon", AssetKind.Texture, Png(2, 2)),
        Text("Icon", """{"texture":"Icon"}""", AssetKind.Sprite),
        Text("Panel", Template, AssetKind.Template),
        Text("note", tag),
    };

    /// <summary>Writes a bundle file into a folder (the package's by default).</summary>
    public string Bundle(string name, BundleSource[]? assets = null, string? folder = null)
    {
        var path = Path.Combine(folder ?? Streaming, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BundleFile.Write(name, assets ?? Standard(name)));
        return path;
    }

    /// <summary>Writes the manifest bundle "StreamingAssets" listing each bundle with its full dependency list.</summary>
    public void Manifest(params (string Name, string[] All)[] bundles)
    {
        var json = JsonSerializer.Serialize(new { bundles = bundles.Select(b => new { name = b.Name, direct = b.All, all = b.All }) });
        File.WriteAllBytes(Path.Combine(Streaming, "StreamingAssets"), BundleFile.Write("StreamingAssets", new[] { Text(AssetBundleManifest.AssetName, json, AssetKind.Manifest) }));
    }

    /// <summary>Loads the manifest through the manager and waits for its completion.</summary>
    public void Initialize()
    {
        bool done = false;
        Manager.Initialize("StreamingAssets", () => done = true);
        StepUntil(() => done);
    }

    public int Count(string bundle) => Manager.m_LoadedAssetBundles.TryGetValue(bundle, out var info) ? info.m_ReferencedCount : 0;

    public bool IsLoaded(string bundle) => Manager.m_LoadedAssetBundles.ContainsKey(bundle);

    /// <summary>Steps frames until the condition holds; background reads finish between frames (bounded by a generous deadline, not by a frame count).</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 100000)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        for (int i = 0; i < maxFrames && !condition() && DateTime.UtcNow < deadline; i++)
        {
            World.Step(0.02f);
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(condition(), "condition not reached");
    }

    /// <summary>Steps until no request queue and no file load is left.</summary>
    public void Settle() => StepUntil(() => Manager.m_LoadRequests.Count == 0 && Manager.m_AssetBundleLoadingList.Count == 0);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        AssetBundle.UnloadAllAssetBundles(true);
        AssetBundle.WorkScheduler = _previousScheduler;
        AssetBundleManager.AppNameSource = _previousAppName;
        World.Dispose();
        Directory.Delete(Root, true);
    }

    private void OnLog(string message, string stack, LogType type) => Lines.Add((type, message));

}
