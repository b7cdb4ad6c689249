/*
 * Builds a temporary environment for SDK tests and tears it down again. The constructor writes the
 * settings files, points the application at them, resets static options, and then opens the
 * backend, world and Lua state. Tests move simulated time with Frames and Seconds, use Wait for
 * work on real threads, and read results from the Lua journal or the SDK's event file. Much of the
 * state is static, so two beds must not be alive at once.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Lua;
using Rookery.Runtime.Core;
using Rookery.Runtime.Sdk;
using Rookery.Sdk;

namespace Rookery.Runtime.Tests.Sdk;

/// <summary>
/// A package with app and SDK settings, a data folder, a headless world, the local publisher SDK answering the
/// consent dialog with "agree", a Lua state whose recording functions write to one journal, and every log line.
/// </summary>
public sealed class SdkTestBed : ILogSink, IDisposable
{
    public const float Dt = 0.02f;
    public const string Slot1 = "945812306";
    public const string Slot2 = "945812377";
    public const string Slot3 = "946003518";

    /// <summary>
    /// Concurrent because log lines may arrive from worker threads while a test reads; Lines hands
    /// out a snapshot.
    /// </summary>
    private readonly ConcurrentQueue<(LogType Type, string Text)> _lines = new();

    public SdkTestBed(string channel = "", bool writeSettings = true)
    {
        Root = Directory.CreateTempSubdirectory("sdkbed").FullName;
        Package = Path.Combine(Root, "package");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Path.Combine(Package, "Resources"));
        File.WriteAllText(Path.Combine(Package, "Resources", "AppSetting.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["appName"] = "Chess", ["channelName"] = channel }));
        // Passing false leaves the SDK settings file missing, while the app settings are still
        // written.
        if (writeSettings)
        {
            File.WriteAllText(SettingsFile, SettingsJson());
        }

        Application.Configure(Package, Data);
        // Drops app settings cached from an earlier test, now that the paths point at this bed's
        // package.
        AppSetting.Reset();
        LocalSdkOptions.Reset();
        // Must follow the reset, which would otherwise overwrite the answer.
        LocalSdkOptions.ConsentAnswer = ConsentAnswer.Agree;
        Backend = new HeadlessBackend();
        Backend.Open(new WindowOptions(Width: 750, Height: 1334));
        World = new World(Backend);
        Log.SetMainThread();
        Log.AddSink(this);
        Lua = new LuaState();
        // rec looks up the global journal at each call, not when the handler is made, so handlers
        // created earlier keep working after ClearJournal swaps the table. Using select with '#'
        // also counts nil arguments, which are recorded as "nil".
        Lua.DoString("""
            journal = {}
            function rec(name)
                return function(...)
                    local parts = { name }
                    for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                    journal[#journal + 1] = table.concat(parts, ':')
                end
            end
            """);
    }

    public string Root { get; }

    public string Package { get; }

    public string Data { get; }

    public string SettingsFile => Path.Combine(Package, "Resources", VeskSDKSettings.FILE_NAME);

    public HeadlessBackend Backend { get; }

    public World World { get; }

    public LuaState Lua { get; }

    public IReadOnlyList<(LogType Type, string Text)> Lines => _lines.ToArray();

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    /// <summary>Credential A of the settings: 140 Base64 characters.</summary>
    public static string CredentialA => Convert.ToBase64String(Enumerable.Range(0, 105).Select(i => (byte)(i * 7 + 1)).ToArray());

    public static string CredentialB => Convert.ToBase64String(Enumerable.Range(0, 105).Select(i => (byte)(i * 11 + 3)).ToArray());

    /// <summary>
    /// 213 bytes give 284 Base64 characters; like the 105 bytes of the other two, the length
    /// divides by three, so there is no padding.
    /// </summary>
    public static string CredentialC => Convert.ToBase64String(Enumerable.Range(0, 213).Select(i => (byte)(i * 13 + 5)).ToArray());

    /// <summary>
    /// The callback edits the complete default dictionary before it is serialised, so a test can
    /// remove or replace one key and keep the rest valid.
    /// </summary>
    public static string SettingsJson(Action<Dictionary<string, object>>? change = null)
    {
        var s = new Dictionary<string, object>
        {
            ["appName"] = "棋局",
            ["companyName"] = "白鸦互动",
            ["companyAddress"] = "浙江省杭州市",
            ["credentialA"] = CredentialA,
            ["credentialB"] = CredentialB,
            ["credentialC"] = CredentialC,
            ["rewardSlot1"] = Slot1,
            ["rewardSlot2"] = Slot2,
            ["rewardSlot3"] = Slot3,
            ["carriers"] = new Dictionary<string, string>
            {
                ["chinaMobileAppId"] = "300012345678",
                ["chinaMobileAppKey"] = "0AABAD0EA6FE83A1A5827EDAC7E109E5",
                ["chinaUnicomAppKey"] = "99166000000000012345",
                ["chinaUnicomAppSecret"] = "0a46fc85654be9ab03e7805a8788162e",
                ["chinaTelecomAppKey"] = "8252012345",
                ["chinaTelecomAppSecret"] = "aB1bQ2vT1vZ6rB9wL1eR1kJ0cA6hV4dB",
            },
        };
        change?.Invoke(s);
        return JsonSerializer.Serialize(s);
    }

    /// <summary>A recording Lua function: each call appends "name:arg1:arg2…" to the journal.</summary>
    public LuaFunction Fn(string name) => (LuaFunction)Lua.DoString($"return rec('{name}')")[0]!;

    /// <summary>A Lua function built from source.</summary>
    public LuaFunction Code(string source) => (LuaFunction)Lua.DoString("return " + source)[0]!;

    /// <summary>
    /// Entries are joined with '|' in Lua and split again here, so no recorded text may contain
    /// that character. An empty journal joins to an empty string, which Split would turn into one
    /// empty entry, hence the explicit empty array.
    /// </summary>
    public string[] Journal()
    {
        var text = (string?)Lua.DoString("return table.concat(journal, '|')")[0] ?? string.Empty;
        return text.Length == 0 ? Array.Empty<string>() : text.Split('|');
    }

    public void ClearJournal() => Lua.DoString("journal = {}");

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Backend.BeginFrame();
            World.Step(Dt);
            Backend.EndFrame();
        }
    }

    /// <summary>
    /// Rounds to the nearest frame: 1 second is 50 frames, and less than half a frame steps none.
    /// This is simulated time, so it does not wait for worker threads.
    /// </summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Dt));

    public static void Wait(Task? task)
    {
        Assert.NotNull(task);
        // The limit is real time. A task that failed makes Wait throw its exception instead of
        // returning false.
        Assert.True(task!.Wait(TimeSpan.FromSeconds(10)), "the SDK's worker did not finish");
    }

    /// <summary>Runs InitSDK and the frames until the SDK is ready (consent answered by the setting).</summary>
    public void InitUntilReady(VeskSDKManager adapter, Action callback)
    {
        adapter.InitSDK(callback);
        Wait(adapter.ServicesSDK!.BackgroundInit);
        // Frames are stepped only after the worker is done, so its result is there to be picked
        // up. The extra 0.1 seconds adds about five frames beyond the configured delay.
        Seconds(LocalSdkOptions.InitDelaySeconds + 0.1);
        Assert.True(adapter.HasInit);
    }

    /// <summary>The events written to the SDK's event file, as (name, parameter text).</summary>
    public List<(string Name, string Params)> Events() =>
        File.Exists(BrinEventLog.EventFile)
            ? File.ReadAllLines(BrinEventLog.EventFile).Select(l =>
            {
                // Each line of the file is one JSON object whose params value is a string holding
                // JSON of its own. GetString removes only the outer escaping, so callers compare
                // the inner JSON text.
                var e = JsonDocument.Parse(l).RootElement;
                return (e.GetProperty("name").GetString()!, e.GetProperty("params").GetString()!);
            }).ToList()
            : new();

    public List<string> Params(string eventName) => Events().Where(e => e.Name == eventName).Select(e => e.Params).ToList();

    /// <summary>
    /// The stack trace is dropped; tests see only type and message.
    /// </summary>
    public void Write(LogType type, string message, string stackTrace) => _lines.Enqueue((type, message));

    public void Dispose()
    {
        // The sink goes first, so lines logged during teardown are not recorded. The static
        // factory, options and settings are then cleared for the next test, and the folder is
        // deleted last, once everything that might use its files has been shut down.
        Log.RemoveSink(this);
        Lua.Dispose();
        World.Dispose();
        Backend.Dispose();
        SDKManager.AdapterFactory = null;
        LocalSdkOptions.Reset();
        BrinApmAgent.Stop();
        AppSetting.Reset();
        Directory.Delete(Root, true);
    }
}
