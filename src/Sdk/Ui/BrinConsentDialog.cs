using System.Globalization;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Sdk.Ui;

/// <summary>
/// The privacy-consent dialog over the game: app and company names, the company address, the policy's update and
/// valid-from dates, Agree and Decline; after Agree, the permission list the app asked for, with an OK button.
/// </summary>
internal sealed class BrinConsentDialog : IDisposable
{
    private static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    private static readonly Color Sheet = new(0.97f, 0.97f, 0.96f, 1f);
    private static readonly Color Ink = new(0.12f, 0.12f, 0.14f, 1f);
    private static readonly Color Primary = new(0.16f, 0.52f, 0.96f, 1f);
    private static readonly Color Secondary = new(0.86f, 0.86f, 0.86f, 1f);

    private readonly BrinSdkConfig _config;
    private readonly Action _agree;
    private readonly Action _decline;
    private readonly Action _permissionsDone;
    private IReadOnlyList<string>? _permissions;
    private SceneObject? _root;

    public BrinConsentDialog(BrinSdkConfig config, Action agree, Action decline, Action permissionsDone)
    {
        _config = config;
        _agree = agree;
        _decline = decline;
        _permissionsDone = permissionsDone;
        Build();
    }

    /// <summary>The Agree button of the policy page (null on the permission page).</summary>
    public Button? AgreeButton { get; private set; }

    /// <summary>The Decline button of the policy page.</summary>
    public Button? DeclineButton { get; private set; }

    /// <summary>The OK button of the permission page (null on the policy page).</summary>
    public Button? PermissionsOkButton { get; private set; }

    /// <summary>The policy text shown.</summary>
    public string PolicyText { get; private set; } = string.Empty;

    /// <summary>The permission page's text, once shown.</summary>
    public string PermissionText { get; private set; } = string.Empty;

    /// <summary>True when the root object is gone (the game's restart destroys root objects).</summary>
    public bool IsGone => _root == null || _root.IsDestroyed;

    /// <summary>Turns the dialog into the permission page.</summary>
    public void ShowPermissions(IReadOnlyList<string> permissions)
    {
        _permissions = permissions;
        Build();
    }

    /// <summary>Builds the current page again (after its root was destroyed, or to change page).</summary>
    public void Build()
    {
        Dispose();
        AgreeButton = DeclineButton = PermissionsOkButton = null;
        _root = UiKit.RootCanvas("[BrinSDK] PrivacyConsent").SceneObject;
        UiKit.Box(UiKit.Stretch("Dim", _root), Dim);
        var sheet = UiKit.Rect("Sheet", _root, Vector2.Zero, new Vector2(640, 820));
        UiKit.Box(sheet, Sheet);
        var s = sheet.SceneObject;
        if (_permissions == null)
        {
            UiKit.Label(UiKit.Rect("Title", s, new Vector2(0, 350), new Vector2(580, 70)), "用户协议与隐私政策", 38, Ink);
            PolicyText =
                $"欢迎使用《{_config.AppName}》！\n\n" +
                $"{_config.CompanyName}（注册地址：{_config.CompanyAddress}）非常重视你的个人信息保护。" +
                "开始游戏前，请仔细阅读《用户协议》和《隐私政策》，了解我们如何收集、使用和保护你的信息。\n\n" +
                $"隐私政策更新日期：{Chinese(_config.PrivacyPolicyUpdateDate)}\n" +
                $"隐私政策生效日期：{Chinese(_config.PrivacyPolicyValidDate)}\n\n" +
                "点击「同意」即表示你已阅读并同意上述协议；点击「不同意」将退出游戏。";
            UiKit.Label(UiKit.Rect("Body", s, new Vector2(0, 10), new Vector2(560, 560)), PolicyText, 26, Ink, TextAnchor.UpperLeft);
            DeclineButton = UiKit.Button("Decline", s, new Vector2(-150, -330), new Vector2(250, 84), "不同意", Secondary, Ink, _decline);
            AgreeButton = UiKit.Button("Agree", s, new Vector2(150, -330), new Vector2(250, 84), "同意", Primary, Color.White, _agree);
        }
        else
        {
            UiKit.Label(UiKit.Rect("Title", s, new Vector2(0, 350), new Vector2(580, 70)), "权限申请", 38, Ink);
            PermissionText = "为保障游戏正常运行，《" + _config.AppName + "》需要以下权限：\n\n" +
                string.Join("\n", _permissions.Select(p => "• " + p));
            UiKit.Label(UiKit.Rect("Body", s, new Vector2(0, 10), new Vector2(560, 560)), PermissionText, 24, Ink, TextAnchor.UpperLeft);
            PermissionsOkButton = UiKit.Button("Ok", s, new Vector2(0, -330), new Vector2(300, 84), "确定", Primary, Color.White, _permissionsDone);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_root is { IsDestroyed: false })
        {
            EngineObject.Destroy(_root);
        }

        _root = null;
    }

    private static string Chinese(DateOnly d) => string.Format(CultureInfo.InvariantCulture, "{0}年{1}月{2}日", d.Year, d.Month, d.Day);
}
