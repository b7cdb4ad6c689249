using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Runtime.Sdk;

/// <summary>A message over the game saying why the SDK did not start (its settings are missing or malformed).</summary>
internal sealed class SdkSettingsErrorView
{
    private SdkSettingsErrorView(SceneObject root, Text text)
    {
        Root = root;
        Text = text;
    }

    /// <summary>The view's root object.</summary>
    public SceneObject Root { get; }

    /// <summary>The message label.</summary>
    public Text Text { get; }

    /// <summary>Shows the message in front of everything, kept across scene loads.</summary>
    public static SdkSettingsErrorView Show(string reason)
    {
        var root = new SceneObject("[SDK] SettingsError");
        root.KeepAcrossSceneLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 32000;
        canvas.ReferenceResolution = new Vector2(750, 1334);
        canvas.MatchWidthOrHeight = 1f;

        var panel = new SceneObject("Panel");
        panel.SetParent(root, worldPositionStays: false);
        var rt = panel.AddComponent<RectTransform>();
        rt.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        rt.SizeDelta = new Vector2(-40, 420);
        panel.AddComponent<Image>().Color = new Color(0.45f, 0.06f, 0.06f, 0.92f);

        var label = new SceneObject("Message");
        label.SetParent(panel, worldPositionStays: false);
        var lrt = label.AddComponent<RectTransform>();
        lrt.SetAnchors(Vector2.Zero, Vector2.One);
        lrt.OffsetMin = new Vector2(24, 24);
        lrt.OffsetMax = new Vector2(-24, -24);
        var text = label.AddComponent<Text>();
        text.FontSize = 26;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        text.Content = "SDK 配置错误，游戏无法继续启动\nThe publisher SDK cannot start:\n" + reason;
        return new SdkSettingsErrorView(root, text);
    }
}
