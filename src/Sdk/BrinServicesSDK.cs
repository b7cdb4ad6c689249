using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Sdk.Ads;
using Rookery.Sdk.Ui;

namespace Rookery.Sdk;

/// <summary>
/// The publisher's game-services SDK, local edition. <see cref="Init"/> starts the background initialisation
/// and the privacy-consent flow; once the player agreed (now or at an earlier launch) and the background work is
/// done, the ready callback runs on the main thread. It also logs in silently with a remembered guest account,
/// keeps the event log and A/B values, loads rewarded videos and runs the crash-report agent.
/// </summary>
public sealed class BrinServicesSDK
{
    private static BrinServicesSDK? _consentOwner;
    private readonly BrinDispatcher _dispatcher;
    private BrinSdkConfig? _config;
    private IBrinPrivacyPolicyCallback? _privacyCallback;
    private IBrinInitCallback? _initCallback;
    private BrinAdManager? _adManager;
    private BrinConsentDialog? _dialog;
    private bool _consentGiven;
    private bool _backgroundDone;
    private bool _readyScheduled;
    private bool _frameHooked;
    private Task _loginChain = Task.CompletedTask;

    /// <summary>Creates the SDK object (main thread).</summary>
    public BrinServicesSDK()
    {
        _dispatcher = BrinDispatcher.Current;
    }

    /// <summary>True once the ready callback was due.</summary>
    public bool IsReady { get; private set; }

    /// <summary>The configuration given to <see cref="Init"/>.</summary>
    public BrinSdkConfig? Config => _config;

    /// <summary>The permissions the privacy callback asked for when the player agreed.</summary>
    public IReadOnlyList<string> RequestedPermissions { get; private set; } = Array.Empty<string>();

    /// <summary>The background part of the initialisation (tests wait for it).</summary>
    internal Task BackgroundInit { get; private set; } = Task.CompletedTask;

    /// <summary>The login worker's last answer, once it started; it ends after every earlier one (tests wait for it).</summary>
    internal Task? LastLogin { get; private set; }

    /// <summary>The consent dialog while shown.</summary>
    internal BrinConsentDialog? ConsentDialog => _dialog;

    /// <summary>Initialises with a configuration: background work plus the consent flow; ends with the ready callback.</summary>
    public void Init(BrinSdkConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _config = config;
        if (config.Problem() is { } problem)
        {
            Log.Error("[BrinSDK] initialisation refused: " + problem);
            return;
        }

        Log.Info($"[BrinSDK] initialising: app \"{config.AppName}\", channel \"{config.Channel}\", login mode {config.LoginMode}, debug {(config.Debug ? "on" : "off")}, one-tap login {(config.OneTapLogin != null ? "configured" : "off")}");
        BrinEventLog.NewSession();
        var abFile = BrinEventLog.AbConfigFile;
        BrinDispatcher dispatcher = _dispatcher;
        BackgroundInit = Task.Run(() =>
        {
            // The A/B file is read once here so that a broken file is reported at start rather than at the first lookup.
            bool hasAb = File.Exists(abFile);
            dispatcher.Post(() =>
            {
                Log.Info("[BrinSDK] background initialisation done" + (hasAb ? ", A/B values from " + abFile : ", no A/B file"));
                _backgroundDone = true;
                TryBecomeReady();
            });
        });

        // An SDK object made again while an older one still asks replaces the older dialog: one dialog at a time.
        if (_consentOwner != null && !ReferenceEquals(_consentOwner, this))
        {
            _consentOwner._dialog?.Dispose();
            _consentOwner._dialog = null;
        }

        _consentOwner = this;

        // Consent starts at the end of the frame, after the app registered its callbacks.
        _dispatcher.Post(StartConsent);
    }

    /// <summary>Registers the privacy-policy callback.</summary>
    public void SetPrivacyPolicyCallback(IBrinPrivacyPolicyCallback callback) => _privacyCallback = callback;

    /// <summary>Registers the ready callback.</summary>
    public void SetInitCallback(IBrinInitCallback callback) => _initCallback = callback;

    /// <summary>Starts the performance and crash-report agent.</summary>
    public void StartApmAgent() => BrinApmAgent.Start();

    /// <summary>The rewarded-video loader.</summary>
    public BrinAdManager GetAdManager() => _adManager ??= new BrinAdManager(_dispatcher);

    /// <summary>Records an event.</summary>
    public void RecordEvent(string eventName, string parameters) => BrinEventLog.RecordEvent(eventName, parameters);

    /// <summary>Reads an A/B value.</summary>
    public string GetAbConfig(string key, string defaultValue) => BrinEventLog.GetAbConfig(key, defaultValue);

    /// <summary>The session id.</summary>
    public string GetSessionId() => BrinEventLog.SessionId;

    /// <summary>Logs in; the callback hears the answer on a worker thread after a short delay.</summary>
    public void Login(IBrinLoginCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var mode = _config?.LoginMode ?? BrinLoginMode.Silent;
        Log.Info($"[BrinSDK] login, mode {mode}{(mode == BrinLoginMode.Normal ? " (the local SDK has no login screen: the guest account answers)" : string.Empty)}");
        _dispatcher.After(LocalSdkOptions.LoginDelaySeconds, () =>
        {
            // One login worker answers in request order, as the SDK's single network thread does.
            bool ready = IsReady;
            _loginChain = _loginChain.ContinueWith(_ => AnswerLogin(callback, ready), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            LastLogin = _loginChain;
        });
    }

    private static void AnswerLogin(IBrinLoginCallback callback, bool ready)
    {
        try
        {
            AnswerLoginNow(callback, ready);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void AnswerLoginNow(IBrinLoginCallback callback, bool ready)
    {
        if (LocalSdkScript.TryTakeLogin(out var scripted))
        {
            if (scripted.User != null)
            {
                callback.OnSuc(scripted.User);
            }
            else
            {
                callback.OnFail(new BrinResult(scripted.Errno, scripted.ErrMsg));
            }

            return;
        }

        if (!ready)
        {
            callback.OnFail(new BrinResult(-1, "sdk not initialised"));
        }
        else if (LocalSdkOptions.LoginFails)
        {
            callback.OnFail(new BrinResult(LocalSdkOptions.LoginErrno, LocalSdkOptions.LoginErrMsg));
        }
        else
        {
            callback.OnSuc(BrinGuestAccount.Login());
        }
    }

    private void StartConsent()
    {
        var config = _config!;
        if (!ReferenceEquals(_consentOwner, this))
        {
            return;
        }

        if (BrinConsentStore.HasAgreed(config))
        {
            Log.Info("[BrinSDK] privacy consent given at an earlier launch; no dialog");
            ConsentDone();
            return;
        }

        switch (LocalSdkOptions.ConsentAnswer)
        {
            case ConsentAnswer.Agree:
                Log.Info("[BrinSDK] privacy consent answered by the consent setting: agree");
                Agree(showPermissions: false);
                break;
            case ConsentAnswer.Decline:
                Log.Info("[BrinSDK] privacy consent answered by the consent setting: decline");
                Decline();
                break;
            default:
                Log.Info("[BrinSDK] showing the privacy consent dialog");
                if (LocalSdkOptions.UnansweredConsentHint is { } hint)
                {
                    // Once per run: a restart that reaches the dialog again does not repeat it.
                    LocalSdkOptions.UnansweredConsentHint = null;
                    Log.Warning("[BrinSDK] the privacy consent dialog waits for an answer; " + hint);
                }

                _dialog = new BrinConsentDialog(config, () => Agree(showPermissions: true), Decline, PermissionsDone);
                HookFrame();
                break;
        }
    }

    private void Agree(bool showPermissions)
    {
        if (_consentGiven)
        {
            return;
        }

        Log.Info("[BrinSDK] the player agreed to the privacy policy");
        RequestedPermissions = _privacyCallback?.OnUserAgree() ?? Array.Empty<string>();
        Log.Info("[BrinSDK] permissions requested: " + (RequestedPermissions.Count == 0 ? "none" : string.Join(", ", RequestedPermissions)));
        BrinConsentStore.SaveAgreed(_config!);
        if (showPermissions && _dialog != null && RequestedPermissions.Count > 0)
        {
            _dialog.ShowPermissions(RequestedPermissions);
            return;
        }

        PermissionsDone();
    }

    private void PermissionsDone()
    {
        _dialog?.Dispose();
        _dialog = null;
        ConsentDone();
    }

    private void Decline()
    {
        Log.Warning("[BrinSDK] the player declined the privacy policy; the app quits");
        _dialog?.Dispose();
        _dialog = null;
        Application.Quit();
    }

    private void ConsentDone()
    {
        _consentGiven = true;
        TryBecomeReady();
    }

    private void TryBecomeReady()
    {
        if (!_consentGiven || !_backgroundDone || _readyScheduled)
        {
            return;
        }

        _readyScheduled = true;
        _dispatcher.After(LocalSdkOptions.InitDelaySeconds, () =>
        {
            IsReady = true;
            Log.Info("[BrinSDK] ready, session " + BrinEventLog.SessionId);
            _initCallback?.OnInitSuccess();
        });
    }

    private void HookFrame()
    {
        if (_frameHooked)
        {
            return;
        }

        _frameHooked = true;
        _dispatcher.Frame += () =>
        {
            // The game's restart destroys root objects: a dialog still waiting for an answer comes back.
            if (_dialog is { IsGone: true })
            {
                _dialog.Build();
            }
        };
    }
}
