/*
 * Checks how ErrLogSend turns error log lines into SDK events and a plain log echo. Facade wakes
 * an SDKManager on a chosen platform, Forwarder hangs an ErrLogSend on it, and a single Log.Write
 * then drives the whole path before it returns, so the tests assert at once without stepping
 * frames. Results are read back from the shared SdkTestBed, which holds both the event parameters
 * and the captured log lines.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Runtime.Diag;
using Rookery.Runtime.Sdk;
using Rookery.Runtime.Tests.Sdk;

namespace Rookery.Runtime.Tests.Diag;

public sealed class ErrLogSendTests : IDisposable
{
    /// <summary>
    /// Expected text for condition "board lost", stack "at Board.Load()" and type Error. The spaces
    /// on both sides of the line feeds matter, because whole strings are compared.
    /// </summary>
    private const string Message = "condition = board lost \n stackTrace = at Board.Load() \n type = Error";
    private readonly SdkTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The object stays inactive while the component is added and its platform set, so the
    /// component wakes with the platform already chosen. Without a VeskSDKManager adapter, as with
    /// platform Null, there is no initialisation to wait for.
    /// </summary>
    private SDKManager Facade(SDKManager.SDKPlatform platform)
    {
        SDKManager.AdapterFactory = () => new VeskSDKManager();
        var o = new SceneObject("SDKManager");
        o.SetActive(false);
        var facade = o.AddComponent<SDKManager>();
        facade.sdkPlatform = platform;
        o.SetActive(true);
        if (facade.Adapter is VeskSDKManager adapter)
        {
            _bed.InitUntilReady(adapter, () => { });
        }

        return facade;
    }

    private ErrLogSend Forwarder(SDKManager? facade)
    {
        var sender = new SceneObject("ErrLog").AddComponent<ErrLogSend>();
        sender.SDKManager = facade;
        return sender;
    }

    /// <summary>
    /// Only Log-type lines with exactly this text count, so the Error line that triggered the
    /// forwarder is left out.
    /// </summary>
    private int Echoes(string message) => _bed.Lines.Count(l => l.Type == LogType.Log && l.Text == message);

    [Fact]
    public void OneErrorGivesBothEventsAndOneEcho()
    {
        Forwarder(Facade(SDKManager.SDKPlatform.Drav));
        Log.Write(LogType.Error, "board lost", "at Board.Load()");
        Assert.Equal(new[] { Message }, _bed.Params("gt_err_log"));
        // This event wraps the same text in a JSON object, so its line feeds arrive escaped as a
        // backslash and an n.
        Assert.Equal(new[] { "{\"message\":\"condition = board lost \\n stackTrace = at Board.Load() \\n type = Error\"}" }, _bed.Params("gt_error_log"));
        Assert.Equal(1, Echoes(Message));
    }

    [Fact]
    public void ARepeatIsSentAgainAsErrLogButNotAsErrorLog()
    {
        Forwarder(Facade(SDKManager.SDKPlatform.Drav));
        Log.Write(LogType.Error, "board lost", "at Board.Load()");
        Log.Write(LogType.Error, "board lost", "at Board.Load()");
        Assert.Equal(2, _bed.Params("gt_err_log").Count);
        Assert.Single(_bed.Params("gt_error_log"));
        Assert.Equal(2, Echoes(Message));
    }

    /// <summary>
    /// The echo is itself a Log line, so the Log case also shows that the forwarder does not answer
    /// its own output.
    /// </summary>
    [Theory]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Assert)]
    [InlineData(LogType.Log)]
    public void OtherLogTypesGiveNeitherEvent(LogType type)
    {
        Forwarder(Facade(SDKManager.SDKPlatform.Drav));
        Log.Write(type, "board lost", "at Board.Load()");
        Assert.Empty(_bed.Params("gt_err_log"));
        Assert.Empty(_bed.Params("gt_error_log"));
    }

    [Fact]
    public void ExceptionsAreNamedAsSuch()
    {
        Forwarder(Facade(SDKManager.SDKPlatform.Drav));
        Log.Write(LogType.Exception, "NullReferenceException: x", "at A()");
        Assert.Equal(new[] { "condition = NullReferenceException: x \n stackTrace = at A() \n type = Exception" }, _bed.Params("gt_err_log"));
    }

    [Fact]
    public void WithoutAnAdapterNothingIsSentButTheMessageIsEchoed()
    {
        Forwarder(Facade(SDKManager.SDKPlatform.Null));
        Log.Write(LogType.Error, "board lost", "at Board.Load()");
        Assert.False(File.Exists(Rookery.Sdk.BrinEventLog.EventFile));
        Assert.Equal(1, Echoes(Message));
    }

    [Fact]
    public void WithoutAFacadeItOnlyEchoes()
    {
        Forwarder(null);
        Log.Write(LogType.Error, "board lost", "at Board.Load()");
        Assert.Equal(1, Echoes(Message));
    }

    [Fact]
    public void TheSlotPlaceholderIsReplacedInItsMessages()
    {
        Forwarder(Facade(SDKManager.SDKPlatform.Drav));
        Log.Write(LogType.Error, "slot 233667172", string.Empty);
        Assert.Equal(new[] { $"condition = slot {SdkTestBed.Slot1} \n stackTrace =  \n type = Error" }, _bed.Params("gt_err_log"));
    }

    [Fact]
    public void ADestroyedForwarderStopsListeningSoAReloadedSceneNeverLeavesTwo()
    {
        var facade = Facade(SDKManager.SDKPlatform.Drav);
        var first = Forwarder(facade);
        // Destruction is immediate, so the first listener is gone before the second is added; if
        // both listened, one error would give two events.
        EngineObject.DestroyImmediate(first.SceneObject);
        Forwarder(facade);
        Log.Write(LogType.Error, "board lost", "at Board.Load()");
        Assert.Single(_bed.Params("gt_err_log"));
        Assert.Equal(1, Echoes(Message));
    }
}
