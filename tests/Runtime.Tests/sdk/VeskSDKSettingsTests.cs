/*
 * Checks how InitSDK treats its settings file: an unusable one stops it before an SDK object
 * exists and puts the reason in the log and on screen, while an unusual credential length only
 * brings a warning. The test bed starts without a settings file, so a test writes its content
 * before it calls InitSDK.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.UI;
using Rookery.Runtime.Sdk;

namespace Rookery.Runtime.Tests.Sdk;

public sealed class VeskSDKSettingsTests : IDisposable
{
    private readonly SdkTestBed _bed = new(writeSettings: false);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Each row pairs a file content with a part of the expected message. 9999999999 is all digits
    /// but exceeds 2147483647, a single blank counts as empty text, and a missing carrier entry is
    /// named by its dotted path.
    /// </summary>
    public static TheoryData<string?, string> BadFiles => new()
    {
        { null, "is missing" },
        { "{ \"appName\": ", "is not readable JSON" },
        { "[1, 2]", "must hold a JSON object" },
        { SdkTestBed.SettingsJson(s => s.Remove("credentialB")), "\"credentialB\" must be a non-empty text" },
        { SdkTestBed.SettingsJson(s => s["credentialA"] = "not base64 at all!"), "\"credentialA\" must be in the Base64 alphabet" },
        { SdkTestBed.SettingsJson(s => s["rewardSlot1"] = "94581230x"), "\"rewardSlot1\" must be a decimal number that fits a 32-bit integer" },
        { SdkTestBed.SettingsJson(s => s["rewardSlot3"] = "9999999999"), "\"rewardSlot3\" must be a decimal number that fits a 32-bit integer" },
        { SdkTestBed.SettingsJson(s => s["carriers"] = new Dictionary<string, string>()), "\"carriers.chinaMobileAppId\" must be a non-empty text" },
        { SdkTestBed.SettingsJson(s => s["companyAddress"] = " "), "\"companyAddress\" must be a non-empty text" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadSettingsFileStopsTheSdkStepWithAnErrorInTheLogAndOnScreen(string? content, string reason)
    {
        // A null row leaves the file absent, which is the "is missing" case.
        if (content != null)
        {
            File.WriteAllText(_bed.SettingsFile, content);
        }

        var adapter = new VeskSDKManager();
        int calls = 0;
        adapter.InitSDK(() => calls++);
        _bed.Seconds(2);
        Assert.Equal(0, calls); // the boot waits
        Assert.Null(adapter.ServicesSDK);
        Assert.Contains(_bed.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("[VeskSDKManager] InitSDK stopped: ", StringComparison.Ordinal) && l.Text.Contains(reason, StringComparison.Ordinal));
        var view = adapter.SettingsErrorView!;
        Assert.Contains(reason, view.Text.Content);
        var canvas = view.Root.GetComponent<Canvas>()!;
        // The text object must be registered with the canvas and its root active; holding the
        // right words alone would not put it on screen.
        Assert.Contains(view.Text, canvas.Graphics);
        Assert.True(view.Root.ActiveInHierarchy);
    }

    [Fact]
    public void UnusualLengthsOnlyWarn()
    {
        // Four characters from the Base64 alphabet pass the alphabet check and miss only the usual
        // length. Channel "erss" is needed because it is the one that uses credentialC, so AppID
        // proves the value was accepted.
        File.WriteAllText(_bed.SettingsFile, SdkTestBed.SettingsJson(s => s["credentialC"] = "QUJD"));
        var adapter = new VeskSDKManager { ChannelName = "erss" };
        adapter.InitSDK(() => { });
        Assert.Equal("QUJD", adapter.AppID);
        Assert.Contains(_bed.Lines, l => l.Type == LogType.Warning && l.Text.Contains("\"credentialC\" has 4 characters where 284 are usual", StringComparison.Ordinal));
    }
}
