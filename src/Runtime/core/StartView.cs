using Rookery.Engine.Logging;
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Runtime.Core;

/// <summary>The loading screen "UICanvas/StartPanel": progress bar, tips line, versions and the two update popups.</summary>
public class StartView : Behaviour
{
    /// <summary>Text while the resource check runs.</summary>
    public const string CHECK_UPDATE_TIPS = "正在检查更新";

    /// <summary>Text while files download.</summary>
    public const string UPDATE_TIPS = "正在更新文件";

    /// <summary>Text when the update is over.</summary>
    public const string START_GAME_TIPS = "正在进入游戏";

    /// <summary>Text of the new-version popup.</summary>
    public const string DOWNLOAD_APP_TIPS = "检测到新版本，是否前往升级？";

    private Slider? m_LoadingSlider;
    private RichText? m_LoadingTips;
    private RichText? m_VersionText;
    private Panel? m_ChoosePopupPanel;
    private RichText? m_ChoosePopupTips;
    private Panel? m_ConfirmPopupPanel;
    private RichText? m_ConfirmPopupTips;

    // The popups' buttons; their clicks are bound to the handlers below when the view wakes.
    private Button? m_ChooseConfirmBtn;
    private Button? m_ChooseCancelBtn;
    private Button? m_ConfirmPopupConfirmBtn;

    private Action? m_DownloadAppConfirmCallback;
    private Action? m_DownloadAppCancelCallback;
    private Action? m_ConfirmCallback;

    /// <summary>The line above the bar (the scene's text until the first call).</summary>
    public string LoadingTips { get; private set; } = string.Empty;

    /// <summary>The bar, 0..1.</summary>
    public float Progress { get; private set; }

    /// <summary>The version label.</summary>
    public string VersionText { get; private set; } = string.Empty;

    /// <summary>True while the new-version popup shows.</summary>
    public bool ChoosePopupVisible { get; private set; }

    /// <summary>The new-version popup's text.</summary>
    public string ChoosePopupTips { get; private set; } = string.Empty;

    /// <summary>True while the retry popup shows.</summary>
    public bool ConfirmPopupVisible { get; private set; }

    /// <summary>The retry popup's text.</summary>
    public string ConfirmPopupTips { get; private set; } = string.Empty;

    /// <summary>Shows the versions on two lines.</summary>
    public void SetVersionText(string appVersion, string resVersion)
    {
        VersionText = appVersion + "\n" + resVersion;
        Refresh();
    }

    /// <summary>"正在检查更新", bar 0.</summary>
    public void SetCheckUpdateProgress() => SetTips(CHECK_UPDATE_TIPS, 0f);

    /// <summary>"正在更新文件", bar at <paramref name="progress"/>.</summary>
    public void SetUpdateProgress(float progress) => SetTips(UPDATE_TIPS, progress);

    /// <summary>"正在进入游戏", bar 0.</summary>
    public void SetStartGameTips() => SetTips(START_GAME_TIPS, 0f);

    /// <summary>Keeps both callbacks and shows the new-version popup (hiding the retry popup).</summary>
    public void SetDownloadAppPopup(Action? confirm, Action? cancel)
    {
        m_DownloadAppConfirmCallback = confirm;
        m_DownloadAppCancelCallback = cancel;
        ChoosePopupTips = DOWNLOAD_APP_TIPS;
        Log.Info("[StartView] popup: " + DOWNLOAD_APP_TIPS);
        ChoosePopupVisible = true;
        ConfirmPopupVisible = false;
        Refresh();
    }

    /// <summary>Keeps <paramref name="confirm"/> and shows the retry popup with <paramref name="tips"/> (hiding the new-version popup).</summary>
    public void SetConfirmPopup(string tips, Action? confirm)
    {
        m_ConfirmCallback = confirm;
        ChoosePopupVisible = false;
        ConfirmPopupTips = tips;
        Log.Info("[StartView] popup: " + tips);
        ConfirmPopupVisible = true;
        Refresh();
    }

    /// <summary>New-version popup, confirm: calls the kept confirm callback; the popup stays.</summary>
    public void OnChooseConfirmBtnClick() => m_DownloadAppConfirmCallback?.Invoke();

    /// <summary>New-version popup, cancel: calls the kept cancel callback.</summary>
    public void OnChooseCancelBtnClick() => m_DownloadAppCancelCallback?.Invoke();

    /// <summary>Retry popup, confirm: hides the popup, then calls the kept callback.</summary>
    public void OnConfimPopupConfirmBtnClick()
    {
        ConfirmPopupVisible = false;
        Refresh();
        m_ConfirmCallback?.Invoke();
    }

    /// <summary>Sets the scene's UI elements (scene files set the same fields by name); any may be null.</summary>
    public void Bind(Slider? loadingSlider, RichText? loadingTips, RichText? versionText, Panel? choosePopupPanel, RichText? choosePopupTips,
        Panel? confirmPopupPanel, RichText? confirmPopupTips, Button? chooseConfirmBtn, Button? chooseCancelBtn, Button? confirmPopupConfirmBtn)
    {
        m_LoadingSlider = loadingSlider;
        m_LoadingTips = loadingTips;
        m_VersionText = versionText;
        m_ChoosePopupPanel = choosePopupPanel;
        m_ChoosePopupTips = choosePopupTips;
        m_ConfirmPopupPanel = confirmPopupPanel;
        m_ConfirmPopupTips = confirmPopupTips;
        m_ChooseConfirmBtn = chooseConfirmBtn;
        m_ChooseCancelBtn = chooseCancelBtn;
        m_ConfirmPopupConfirmBtn = confirmPopupConfirmBtn;
        if (m_LoadingTips != null && LoadingTips.Length == 0)
        {
            LoadingTips = m_LoadingTips.Content;
        }

        BindButtons();
        Refresh();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        // Until the first call the tips line keeps the text set in the scene.
        LoadingTips = m_LoadingTips?.Content ?? string.Empty;
        BindButtons();
        Progress = 0f;
        ChoosePopupVisible = false;
        ConfirmPopupVisible = false;
        Refresh();
    }

    private void SetTips(string tips, float progress)
    {
        LoadingTips = tips;
        Progress = Math.Clamp(progress, 0f, 1f);
        Refresh();
    }

    private void BindButtons()
    {
        Rebind(m_ChooseConfirmBtn, OnChooseConfirmBtnClick);
        Rebind(m_ChooseCancelBtn, OnChooseCancelBtnClick);
        Rebind(m_ConfirmPopupConfirmBtn, OnConfimPopupConfirmBtnClick);

        static void Rebind(Button? button, Action handler)
        {
            // Removing first keeps a second bind from doubling the clicks.
            button?.OnClick.RemoveListener(handler);
            button?.OnClick.AddListener(handler);
        }
    }

    // Pushes the state into the scene's UI elements.
    private void Refresh()
    {
        m_LoadingSlider?.SetValueWithoutNotify(Progress);
        if (m_LoadingTips != null)
        {
            m_LoadingTips.Content = LoadingTips;
        }

        if (m_VersionText != null)
        {
            m_VersionText.Content = VersionText;
        }

        if (m_ChoosePopupTips != null)
        {
            m_ChoosePopupTips.Content = ChoosePopupTips;
        }

        if (m_ConfirmPopupTips != null)
        {
            m_ConfirmPopupTips.Content = ConfirmPopupTips;
        }

        m_ChoosePopupPanel?.SetShown(ChoosePopupVisible);
        m_ConfirmPopupPanel?.SetShown(ConfirmPopupVisible);
    }
}
